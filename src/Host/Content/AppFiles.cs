using System.Diagnostics.CodeAnalysis;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;

namespace Playhouse.Host.Content;

/// <summary>
/// An app's files in the persistent root: safe names, its list and folders, whether it counts as installed, and
/// its removal. Every path built from a name is resolved and must stay inside the persistent root.
/// </summary>
internal static class AppFiles
{
    private static string PersistentRoot => Application.PersistentDataPath;

    /// <summary>
    /// A sub-app name is one plain path segment: not empty, no separator, no ':', not "." or "..", no control
    /// character, no surrounding white space.
    /// </summary>
    public static bool IsSafeAppName(string? name, [NotNullWhen(false)] out string? why)
    {
        if (string.IsNullOrEmpty(name))
        {
            why = "the name is empty";
        }
        else if (name.AsSpan().IndexOfAny('/', '\\') >= 0)
        {
            why = $"the name \"{name}\" contains a path separator";
        }
        else if (name.Contains(':', StringComparison.Ordinal))
        {
            why = $"the name \"{name}\" contains ':'";
        }
        else if (name is "." or "..")
        {
            why = $"the name \"{name}\" is not a file name";
        }
        else if (name.Any(char.IsControl))
        {
            why = $"the name \"{name.Replace("\0", "\\0", StringComparison.Ordinal)}\" contains a control character";
        }
        else if (name.Trim().Length != name.Length)
        {
            why = $"the name \"{name}\" starts or ends with white space";
        }
        else
        {
            why = null;
            return true;
        }

        return false;
    }

    /// <summary>The full path of app + <paramref name="suffix"/> in the persistent root, for a safe app name.</summary>
    public static bool TryAppPath(string? app, string suffix, [NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? why)
    {
        path = null;
        if (!IsSafeAppName(app, out why))
        {
            return false;
        }

        return ContentPath.TryResolve(PersistentRoot, app + suffix, out path, out why);
    }

    /// <summary>The folder prefix + app in the persistent root (prefixes are joined to the name without a separator).</summary>
    public static bool TryPrefixedFolder(string? prefix, string app, [NotNullWhen(true)] out string? path)
    {
        path = null;
        return IsSafeAppName(app, out _) && ContentPath.TryResolve(PersistentRoot, (prefix ?? string.Empty) + app, out path, out _);
    }

    /// <summary>The folder a background package unpacks into: the persistent root, or the prefix inside it.</summary>
    public static bool TryUnpackFolder(string? prefix, [NotNullWhen(true)] out string? folder, [NotNullWhen(false)] out string? why)
    {
        if (string.IsNullOrEmpty(prefix))
        {
            folder = PersistentRoot;
            why = null;
            return true;
        }

        return ContentPath.TryResolve(PersistentRoot, prefix, out folder, out why);
    }

    /// <summary>Whether name + ".txt" and the folder name + "/" exist in the persistent root.</summary>
    public static bool IsInstalled(string app) =>
        TryAppPath(app, ".txt", out var list, out _) && File.Exists(list)
        && TryAppPath(app, string.Empty, out var folder, out _) && Directory.Exists(folder);

    /// <summary>Whether name + ".txt" exists and, per flag, the folder prefix + name of bundles and of raw files.</summary>
    public static bool IsInstalledFor(string app, int downloadFileType, string fileExPathAB, string fileExPathRaw)
    {
        if (!TryAppPath(app, ".txt", out var list, out _) || !File.Exists(list))
        {
            return false;
        }

        if ((downloadFileType & (int)DownloadFileEnum.ABFile) != 0
            && !(TryPrefixedFolder(fileExPathAB, app, out var bundles) && Directory.Exists(bundles)))
        {
            return false;
        }

        return (downloadFileType & (int)DownloadFileEnum.RawFile) == 0
            || (TryPrefixedFolder(fileExPathRaw, app, out var raw) && Directory.Exists(raw));
    }

    /// <summary>
    /// Removes an installed sub-app: each when present, its file list first (so it no longer counts as
    /// installed), then its folder, its raw folder and its packages with their partial downloads. The name is
    /// lower-cased; the install marker is not touched.
    /// </summary>
    public static void Delete(string? app)
    {
        var name = (app ?? string.Empty).ToLowerInvariant();
        if (!IsSafeAppName(name, out var why))
        {
            Log.Error($"AppUpdateAndDownloader>> DeleteApp refused \"{app}\": {why}");
            return;
        }

        var p = PersistentRoot;
        ContentFiles.TryDelete(Path.Join(p, name + ".txt"));
        ContentFiles.TryDeleteFolder(Path.Join(p, name));
        ContentFiles.TryDeleteFolder(Path.Join(p, name + "raw"));
        foreach (var package in new[] { name + ".zip", name + "raw.zip" })
        {
            var file = Path.Join(p, package);
            ContentFiles.TryDelete(file);
            foreach (var partial in PartialFile.PartialsOf(file).Concat(Foundation.Download.Core.ResumablePartial.FilesOf(file)))
            {
                ContentFiles.TryDelete(partial);
            }
        }
    }
}
