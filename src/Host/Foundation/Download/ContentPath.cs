using System.Diagnostics.CodeAnalysis;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// Checks for local paths built from outside input (file lists, asset paths, URLs). A relative content path
/// must stay inside its root; a download's local file must lie inside the persistent or the cache root.
/// </summary>
public static class ContentPath
{
    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Resolves <paramref name="relativePath"/> ("mainapp/images/a.png") under <paramref name="root"/>. Refuses an
    /// empty path, an absolute path, a drive letter or any ':', a ".." segment, a NUL, and anything that would
    /// resolve outside the root or to the root itself.
    /// </summary>
    public static bool TryResolve(string root, string relativePath, [NotNullWhen(true)] out string? fullPath, [NotNullWhen(false)] out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        fullPath = null;
        if (string.IsNullOrWhiteSpace(relativePath))
        {
            error = "the relative path is empty";
            return false;
        }

        if (relativePath.Contains('\0', StringComparison.Ordinal))
        {
            error = $"the relative path \"{Printable(relativePath)}\" contains a NUL character";
            return false;
        }

        if (relativePath[0] is '/' or '\\' || Path.IsPathRooted(relativePath))
        {
            error = $"the relative path \"{relativePath}\" is absolute";
            return false;
        }

        if (relativePath.Contains(':', StringComparison.Ordinal))
        {
            error = $"the relative path \"{relativePath}\" contains a drive letter or ':'";
            return false;
        }

        if (HasParentSegment(relativePath))
        {
            error = $"the relative path \"{relativePath}\" contains a \"..\" segment";
            return false;
        }

        var rootFull = Path.GetFullPath(root);
        var candidate = Path.GetFullPath(Path.Join(rootFull, relativePath));
        if (!IsInside(rootFull, candidate))
        {
            error = $"the relative path \"{relativePath}\" leaves the root \"{rootFull}\"";
            return false;
        }

        fullPath = candidate;
        error = null;
        return true;
    }

    /// <summary>True when <paramref name="path"/> lies strictly inside <paramref name="root"/> once both are resolved.</summary>
    public static bool IsInside(string root, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(path);
        return full.Length > rootFull.Length + 1
            && full.StartsWith(rootFull, PathComparison)
            && (full[rootFull.Length] == Path.DirectorySeparatorChar || full[rootFull.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>
    /// Checks the local file of a download: a full path without ".." segments that lies inside the persistent root
    /// or the temporary cache root. <paramref name="fullPath"/> is the normalised path.
    /// </summary>
    public static bool TryCheckLocalFile(string? localFile, [NotNullWhen(true)] out string? fullPath, [NotNullWhen(false)] out string? error)
    {
        fullPath = null;
        if (string.IsNullOrWhiteSpace(localFile))
        {
            error = "the local file is empty";
            return false;
        }

        if (localFile.Contains('\0', StringComparison.Ordinal))
        {
            error = $"the local file \"{Printable(localFile)}\" contains a NUL character";
            return false;
        }

        if (!Path.IsPathFullyQualified(localFile))
        {
            error = $"the local file \"{localFile}\" is not a full path";
            return false;
        }

        if (HasParentSegment(localFile))
        {
            error = $"the local file \"{localFile}\" contains a \"..\" segment";
            return false;
        }

        var full = Path.GetFullPath(localFile);
        var persistent = Application.PersistentDataPath;
        var cache = Application.TemporaryCachePath;
        if (!IsInside(persistent, full) && !IsInside(cache, full))
        {
            error = $"the local file \"{full}\" is outside the persistent root \"{persistent}\" and the cache root \"{cache}\"";
            return false;
        }

        fullPath = full;
        error = null;
        return true;
    }

    private static bool HasParentSegment(string path)
    {
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment.Trim() == "..")
            {
                return true;
            }
        }

        return false;
    }

    private static string Printable(string text) => text.Replace("\0", "\\0", StringComparison.Ordinal);
}
