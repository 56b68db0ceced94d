namespace Playhouse.Host.Content;

/// <summary>
/// Which files of the persistent root an app's content may write. The host ("mainapp") owns "bytes/",
/// "mainapp/" and "mainappraw/"; a sub-app owns its "name/" and "name" + "raw/". Each app's list (name +
/// ".txt") and its packages are written by the updater itself, never as an entry of content. Everything else
/// belongs to no content: the store ("data.db"), the preferences, the settings and configuration copies, the
/// delivery journal ("delivery.journal"), the logs, analytics and caches, and every other file at the top of the
/// root. An entry is a path relative to the root (a list's path, or a package entry's name) and is owned only
/// when it lies inside one of its app's folders. Pure: the updater, the installer, the shipped extraction and the content tool's verify share it.
/// </summary>
internal static class ContentOwnership
{
    /// <summary>The host's own name as an app.</summary>
    public const string HostApp = "mainapp";

    /// <summary>The host's folders.</summary>
    public static readonly IReadOnlyList<string> HostFolders = ["bytes", "mainapp", "mainappraw"];

    /// <summary>Files at the top of the root that belong to no content (the store's companions share its name).</summary>
    public static readonly IReadOnlyList<string> SystemFiles = ["data.db", "preferences.json", "config.json", "buildsettings.json", "delivery.journal"];

    /// <summary>Folders of the root that belong to no content: logs, analytics and caches.</summary>
    public static readonly IReadOnlyList<string> SystemFolders = ["logs", "analytics", "remoteconfig", "sdk", "cache"];

    /// <summary>The folders an app's content lies in.</summary>
    public static IReadOnlyList<string> FoldersOf(string app) => app == HostApp ? HostFolders : [app, app + "raw"];

    /// <summary>
    /// Null when <paramref name="entry"/> is <paramref name="app"/>'s to write; otherwise the rule it breaks,
    /// as a sentence for the log.
    /// </summary>
    public static string? Refusal(string app, string entry)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(entry);
        if (app != HostApp && NameRefusal(app) is { } taken)
        {
            return taken;
        }

        var segments = entry.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries)
            .Where(static s => s != ".").ToArray();
        if (segments.Length == 0)
        {
            return "an entry must name a file";
        }

        if (segments.Any(static s => s == ".."))
        {
            return "an entry must not leave its folder";
        }

        var first = segments[0];
        if (SystemFiles.Any(f => first.StartsWith(f, StringComparison.OrdinalIgnoreCase)))
        {
            return $"\"{first}\" is the store's, the preferences' or the settings' file and belongs to no content";
        }

        if (Is(first, SystemFolders))
        {
            return $"\"{first}/\" holds logs, analytics or caches and belongs to no content";
        }

        // A package names its top folder first ("puzzle/"), so that the folder exists even when empty.
        var isFolder = entry.EndsWith('/') || entry.EndsWith('\\');
        var own = FoldersOf(app);
        if ((segments.Length > 1 || isFolder) && own.Contains(first, StringComparer.Ordinal))
        {
            return null;
        }

        if (segments.Length == 1 && !isFolder)
        {
            return "files at the top of the persistent root (the file lists, packages, the store, preferences and settings) belong to no content";
        }

        if (app != HostApp && Is(first, HostFolders))
        {
            return $"\"{first}/\" belongs to the host";
        }

        return app == HostApp
            ? $"the host owns only \"bytes/\", \"mainapp/\" and \"mainappraw/\"; \"{first}/\" is not one of them"
            : $"a sub-app owns only its folders \"{app}/\" and \"{app}raw/\"; \"{first}/\" is not one of them";
    }

    /// <summary>Null when a sub-app name can own folders; otherwise why its folders would be another's.</summary>
    public static string? NameRefusal(string app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (string.Equals(app, HostApp, StringComparison.OrdinalIgnoreCase) || FoldersOf(app).Any(f => Is(f, HostFolders)))
        {
            return $"the sub-app name \"{app}\" names a folder of the host";
        }

        if (FoldersOf(app).Any(f => Is(f, SystemFolders)) || SystemFiles.Any(f => app.StartsWith(f, StringComparison.OrdinalIgnoreCase)))
        {
            return $"the sub-app name \"{app}\" names a file or folder that belongs to no content";
        }

        return null;
    }

    // Compared without regard to case: on a case-insensitive disk "Bytes/" is the host's "bytes/".
    private static bool Is(string segment, IReadOnlyList<string> names) => names.Any(n => string.Equals(segment, n, StringComparison.OrdinalIgnoreCase));
}
