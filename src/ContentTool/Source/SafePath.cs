namespace Playhouse.ContentTool.Source;

/// <summary>
/// Checks for relative content paths: "/"-separated, relative, no "." or ".." segment, nothing a file
/// list, a URL or a zip entry would misread. Every path the tool writes or reads from a list goes through here.
/// </summary>
internal static class SafePath
{
    /// <summary>Characters a content path never holds: the file-list separator, URL delimiters and escapes, the Windows separator.</summary>
    private static readonly char[] Forbidden = ['|', '?', '#', '%', '\\', ':', '*', '"', '<', '>'];

    /// <summary>Null when <paramref name="path"/> is a sound relative content path, otherwise what is wrong with it.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "the path is empty";
        }

        if (path[0] == '/' || path[0] == '\\' || Path.IsPathRooted(path) || (path.Length > 1 && path[1] == ':'))
        {
            return "the path is absolute";
        }

        foreach (var segment in path.Split('/'))
        {
            var problem = SegmentProblem(segment);
            if (problem is not null)
            {
                return problem;
            }
        }

        return null;
    }

    /// <summary>Null when <paramref name="name"/> is a sound single file or folder name inside a content path.</summary>
    public static string? SegmentProblem(string name)
    {
        if (name.Length == 0)
        {
            return "the path has an empty segment (\"//\" or a trailing \"/\")";
        }

        if (name is "." or "..")
        {
            return "the path has a \"" + name + "\" segment";
        }

        if (name.Trim().Length != name.Length)
        {
            return "\"" + name + "\" starts or ends with white space";
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return "\"" + name.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal) + "\" holds a control character";
            }

            if (Array.IndexOf(Forbidden, c) >= 0)
            {
                return "\"" + name + "\" holds the character '" + c + "'";
            }
        }

        return null;
    }

    /// <summary>True when the full path <paramref name="candidate"/> is <paramref name="root"/> or lies inside it.</summary>
    public static bool IsInside(string root, string candidate)
    {
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var c = Path.TrimEndingDirectorySeparator(Path.GetFullPath(candidate));
        return string.Equals(r, c, StringComparison.Ordinal)
            || c.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
