using System.Text;

namespace Playhouse.Host.Assets;

/// <summary>
/// Joins relative content paths onto a root and keeps them there. Paths come from content (manifests, atlas
/// descriptions, game code), so a ".." or an absolute path must never reach a file outside the root.
/// </summary>
internal static class ContentRoots
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null when it would leave the root.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (string.IsNullOrEmpty(root) || relative is null || relative.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        try
        {
            var rootFull = Path.GetFullPath(root);
            var full = Path.GetFullPath(rootFull + "/" + relative);
            return IsInside(rootFull, full) ? full : null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>True when <paramref name="full"/> lies below <paramref name="rootFull"/> (the root itself does not count).</summary>
    public static bool IsInside(string rootFull, string full)
    {
        var prefix = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) && full.Length > prefix.Length;
    }

    /// <summary>
    /// The existing file <paramref name="full"/> (a path inside <paramref name="root"/>), else a file whose path
    /// under the root differs from it only in letter case, else null. Callers lower-case content paths, while
    /// the files on a case-sensitive disk keep the case they were published with.
    /// </summary>
    public static string? FindFile(string root, string full)
    {
        if (File.Exists(full))
        {
            return full;
        }

        var rootFull = Path.GetFullPath(root);
        if (!IsInside(rootFull, full))
        {
            return null;
        }

        var current = rootFull;
        var segments = full[(Path.EndsInDirectorySeparator(rootFull) ? rootFull.Length : rootFull.Length + 1)..].Split(Path.DirectorySeparatorChar);
        try
        {
            for (var i = 0; i < segments.Length; i++)
            {
                var last = i == segments.Length - 1;
                var exact = Path.Combine(current, segments[i]);
                if (last ? File.Exists(exact) : Directory.Exists(exact))
                {
                    current = exact;
                    continue;
                }

                if (!Directory.Exists(current))
                {
                    return null;
                }

                var entries = last ? Directory.EnumerateFiles(current) : Directory.EnumerateDirectories(current);
                var match = entries.FirstOrDefault(e => string.Equals(Path.GetFileName(e), segments[i], StringComparison.OrdinalIgnoreCase));
                if (match is null)
                {
                    return null;
                }

                current = match;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return current;
    }

    /// <summary>Whole contents of a file, or null when it is missing or unreadable.</summary>
    public static byte[]? ReadAll(string fullPath)
    {
        try
        {
            return File.Exists(fullPath) ? File.ReadAllBytes(fullPath) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Platform.Log.Warning($"Cannot read \"{fullPath}\": {ex.Message}");
            return null;
        }
    }

    /// <summary>UTF-8 text of file contents without a leading byte order mark.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(preamble))
        {
            bytes = bytes[preamble.Length..];
        }

        return Encoding.UTF8.GetString(bytes);
    }
}
