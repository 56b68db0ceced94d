using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Build;

/// <summary>
/// Moving staged output into place. Everything is written beside its target first (a staging folder on the
/// same file system), so that a reader never sees a half-written file or folder: files are renamed over
/// their targets, folders swapped (old one renamed aside, new one renamed in, old one deleted).
/// </summary>
internal static class OutputFolders
{
    /// <summary>Puts <paramref name="staged"/> (a file or folder) at <paramref name="target"/>; a missing staged item removes the target.</summary>
    public static void Replace(string staged, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (File.Exists(staged))
        {
            if (Directory.Exists(target))
            {
                DeleteFolder(target);
            }

            File.Move(staged, target, overwrite: true);
            return;
        }

        if (!Directory.Exists(staged))
        {
            if (File.Exists(target))
            {
                File.Delete(target);
            }
            else if (Directory.Exists(target))
            {
                DeleteFolder(target);
            }

            return;
        }

        string? aside = null;
        if (Directory.Exists(target) || File.Exists(target))
        {
            aside = AsideName(target);
            if (Directory.Exists(target))
            {
                Directory.Move(target, aside);
            }
            else
            {
                File.Move(target, aside);
            }
        }

        Directory.Move(staged, target);
        if (aside is not null)
        {
            if (Directory.Exists(aside))
            {
                DeleteFolder(aside);
            }
            else
            {
                File.Delete(aside);
            }
        }
    }

    /// <summary>A fresh dot-named sibling of <paramref name="target"/> for staging (never served, never verified).</summary>
    public static string StagingName(string target) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(target))!, "." + Path.GetFileName(Path.TrimEndingDirectorySeparator(target)) + ".staging-" + Guid.NewGuid().ToString("N")[..12]);

    public static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Null when the tool may replace the shipped-content root <paramref name="folder"/>: it does not exist,
    /// is empty, or is one the tool wrote (it has "config.json"). Anything else is someone's folder.
    /// </summary>
    public static string? ReplaceProblem(string folder)
    {
        if (File.Exists(folder))
        {
            return folder + ": is a file, not a folder";
        }

        if (!Directory.Exists(folder) || !Directory.EnumerateFileSystemEntries(folder).Any())
        {
            return null;
        }

        return IsShippedRoot(folder) || IsPerPlatformRoots(folder)
            ? null
            : folder + ": is not empty and holds no " + ContentLayout.ConfigFileName + "; it does not look like a shipped-content root, so it is not replaced";
    }

    private static bool IsShippedRoot(string folder) => File.Exists(Path.Combine(folder, ContentLayout.ConfigFileName));

    // What a build for both platforms leaves: "android/" and "ios/", each a shipped-content root.
    private static bool IsPerPlatformRoots(string folder) =>
        Directory.EnumerateFileSystemEntries(folder).All(entry =>
            Path.GetFileName(entry) is "android" or "ios" && Directory.Exists(entry) && IsShippedRoot(entry));

    private static string AsideName(string target) =>
        Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".old-" + Guid.NewGuid().ToString("N")[..12]);
}
