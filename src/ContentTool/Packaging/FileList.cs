using System.Globalization;
using System.Text;

namespace Playhouse.ContentTool.Packaging;

/// <summary>
/// File lists ("mainapp.txt", name + ".txt"): one line per content file, relative path "|" lower-case md5,
/// each line ended by a line feed, sorted by path (ordinal). Readers trim both fields and skip lines shorter
/// than three characters, as the app does.
/// </summary>
internal static class FileList
{
    public static string Format(IEnumerable<FileListEntry> entries)
    {
        var text = new StringBuilder();
        foreach (var entry in entries.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            text.Append(entry.Path).Append('|').Append(entry.Md5).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Reads a list; <paramref name="problems"/> receives "line N: ..." for every line that is not path "|" md5.</summary>
    public static List<FileListEntry> Parse(string text, List<string> problems)
    {
        var entries = new List<FileListEntry>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length < 3)
            {
                if (line.Trim().Length > 0)
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"line {i + 1}: \"{line.Trim()}\" is too short to be an entry and is ignored by the app"));
                }

                continue;
            }

            var bar = line.IndexOf('|', StringComparison.Ordinal);
            if (bar < 0)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"line {i + 1}: no \"|\" between path and digest"));
                continue;
            }

            var path = line[..bar].Trim();
            var md5 = line[(bar + 1)..].Trim();
            if (md5.Contains('|', StringComparison.Ordinal))
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"line {i + 1}: more than one \"|\""));
                continue;
            }

            entries.Add(new FileListEntry(path, md5));
        }

        return entries;
    }
}
