namespace Playhouse.Host.Content;

/// <summary>
/// File lists ("mainapp.txt" and every name + ".txt"): lines separated by line feeds, each a relative path, "|"
/// and the lower-case md5 of that file. Both fields are compared trimmed; lines shorter than three characters are
/// blank lines and ignored.
/// </summary>
internal static class FileList
{
    /// <summary>The lines of a list's text, as they arrived (a trailing carriage return stays on its line).</summary>
    public static string[] SplitLines(string text) => text.Split('\n');

    /// <summary>True for a line that carries an entry (three characters or more).</summary>
    public static bool IsEntryLine(string line) => line.Length >= 3;

    /// <summary>Splits an entry line into its trimmed path and digest; false when the line holds no "|".</summary>
    public static bool TrySplit(string line, out string name, out string digest)
    {
        var bar = line.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0)
        {
            name = line.Trim();
            digest = string.Empty;
            return false;
        }

        name = line[..bar].Trim();
        var rest = line[(bar + 1)..];
        var second = rest.IndexOf('|', StringComparison.Ordinal);
        digest = (second < 0 ? rest : rest[..second]).Trim();
        return true;
    }

    /// <summary>The map path → digest of a list file; empty when the file is missing. Later lines win.</summary>
    public static Dictionary<string, string> ReadMap(string path)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return map;
        }

        foreach (var line in SplitLines(File.ReadAllText(path)))
        {
            if (IsEntryLine(line) && TrySplit(line, out var name, out var digest))
            {
                map[name] = digest;
            }
        }

        return map;
    }

    /// <summary>The text a list is written as: its lines joined by line feeds, ending with one.</summary>
    public static string Join(string[] lines)
    {
        var text = string.Join('\n', lines);
        return lines.Length == 0 || lines[^1].Length == 0 ? text : text + "\n";
    }
}
