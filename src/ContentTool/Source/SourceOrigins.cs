namespace Playhouse.ContentTool.Source;

/// <summary>
/// Where the files of a staged source come from. A build step that assembles a source from the folders an author
/// edits (a base and overlays, plus compiled files) leaves ".origins" in it: one folder per line, later ones
/// winning. Messages then name the author's file rather than its staged copy.
/// </summary>
internal sealed class SourceOrigins
{
    public const string FileName = ".origins";

    private static readonly char[] Ends = [':', ';', ',', ')', ' ', '\t'];

    private readonly string _root;
    private readonly IReadOnlyList<string> _folders;

    private SourceOrigins(string root, IReadOnlyList<string> folders)
    {
        _root = root;
        _folders = folders;
    }

    /// <summary>The origins of the source at <paramref name="sourceFolder"/>; none when it is not a staged source.</summary>
    public static SourceOrigins Load(string sourceFolder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceFolder));
        var file = Path.Combine(root, FileName);
        List<string> folders = [];
        try
        {
            if (File.Exists(file))
            {
                folders = [.. File.ReadAllLines(file).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))
                    .Select(l => Path.TrimEndingDirectorySeparator(Path.GetFullPath(l, root))).Reverse()];
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without origins the messages name the staged copies, which still exist.
        }

        return new SourceOrigins(root, folders);
    }

    /// <summary>
    /// <paramref name="message"/> with every path into the staged source that an origin folder also has replaced by
    /// that origin's path (the longest such path at each place).
    /// </summary>
    public string Map(string message)
    {
        if (_folders.Count == 0)
        {
            return message;
        }

        var prefix = _root + Path.DirectorySeparatorChar;
        var result = new System.Text.StringBuilder();
        var at = 0;
        for (var start = message.IndexOf(prefix, StringComparison.Ordinal); start >= 0; start = message.IndexOf(prefix, at, StringComparison.Ordinal))
        {
            result.Append(message, at, start - at);
            var (relative, origin) = Longest(message, start + prefix.Length);
            if (origin is null)
            {
                result.Append(prefix);
                at = start + prefix.Length;
            }
            else
            {
                result.Append(origin);
                at = start + prefix.Length + relative.Length;
            }
        }

        return result.Append(message, at, message.Length - at).ToString();
    }

    private (string Relative, string? Origin) Longest(string message, int from)
    {
        var ends = new List<int> { message.Length };
        for (var i = message.IndexOfAny(Ends, from); i >= 0; i = message.IndexOfAny(Ends, i + 1))
        {
            ends.Add(i);
        }

        foreach (var end in ends.Distinct().OrderDescending())
        {
            var relative = message[from..end];
            if (relative.Length == 0)
            {
                continue;
            }

            foreach (var folder in _folders)
            {
                var candidate = Path.Combine(folder, relative);
                if (File.Exists(candidate) || Directory.Exists(candidate))
                {
                    return (relative, candidate);
                }
            }
        }

        return (string.Empty, null);
    }
}
