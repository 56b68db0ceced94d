using System.Globalization;
using Playhouse.ContentTool.Packaging;
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Diff;

/// <summary>
/// What a player would download when a content server changes from one server root to another, decided the way the
/// app's updater decides: for every app of every platform and channel, its file list in its newest version folder
/// of each root is compared entry by entry (a file is fetched when it is new or its digest changed); a sub-app
/// with more than 30 changed files is fetched as its packages instead, and so is a sub-app new on the server
/// (it is installed from its packages). The host is always updated file by file.
/// </summary>
internal static class ServerRootDiff
{
    /// <summary>The updater's limit: more changed files than this, and a sub-app is downloaded as a package.</summary>
    public const int MaxSingleFiles = 30;

    private static readonly string[] Platforms = ["android", "ios"];
    private static readonly string[] Channels = ["test", "production"];

    /// <exception cref="ContentSourceException">A root does not exist or holds no version folders.</exception>
    public static List<AppDownload> Compare(string oldRoot, string newRoot)
    {
        var before = Lists(oldRoot);
        var after = Lists(newRoot);
        var result = new List<AppDownload>();
        foreach (var key in after.Keys.Union(before.Keys).Order())
        {
            var (platform, channel, app) = key;
            var old = before.GetValueOrDefault(key);
            var now = after.GetValueOrDefault(key);
            result.Add(now is null
                ? new AppDownload(platform, channel, app, old!.Version, null, DownloadKind.Removed, 0, old.Entries.Count, 0, [])
                : Compare(platform, channel, app, old, now));
        }

        return result;
    }

    private static AppDownload Compare(string platform, string channel, string app, AppList? old, AppList now)
    {
        var isHost = app == ContentLayout.MainApp;
        var changed = now.Entries.Where(e => old is null || !old.Entries.TryGetValue(e.Key, out var digest) || !string.Equals(digest, e.Value, StringComparison.OrdinalIgnoreCase))
            .Select(e => e.Key).Order(StringComparer.Ordinal).ToList();
        var removed = old is null ? 0 : old.Entries.Keys.Count(k => !now.Entries.ContainsKey(k));
        if (!isHost && (old is null || changed.Count > MaxSingleFiles))
        {
            var packages = new[] { ContentLayout.PackageName(app), ContentLayout.PackageName(ContentLayout.RawFolder(app)) }
                .Where(p => File.Exists(Path.Combine(now.Folder, p))).ToList();
            var size = packages.Sum(p => new FileInfo(Path.Combine(now.Folder, p)).Length);
            return new AppDownload(platform, channel, app, old?.Version, now.Version, DownloadKind.Package, changed.Count, removed, size, packages);
        }

        var bytes = changed.Sum(f => new FileInfo(Path.Combine(now.Folder, f.Replace('/', Path.DirectorySeparatorChar))) is { Exists: true } info ? info.Length : 0);
        return new AppDownload(platform, channel, app, old?.Version, now.Version, changed.Count == 0 ? DownloadKind.Nothing : DownloadKind.Files, changed.Count, removed, bytes, changed);
    }

    /// <summary>Every app's file list in its newest version folder, by platform, channel and app.</summary>
    private static Dictionary<(string Platform, string Channel, string App), AppList> Lists(string serverRoot)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(serverRoot));
        if (!Directory.Exists(root))
        {
            throw new ContentSourceException(root + ": the server root does not exist") { IsUsage = true };
        }

        var lists = new Dictionary<(string, string, string), AppList>();
        var any = false;
        foreach (var platform in Platforms)
        {
            foreach (var channel in Channels)
            {
                var channelFolder = Path.Combine(root, platform, channel);
                if (!Directory.Exists(channelFolder))
                {
                    continue;
                }

                var versions = Directory.EnumerateDirectories(channelFolder)
                    .Select(d => (Folder: d, Name: Path.GetFileName(d)))
                    .Where(v => v.Name.Length is > 0 and < 10 && v.Name.All(char.IsAsciiDigit))
                    .OrderBy(v => int.Parse(v.Name, CultureInfo.InvariantCulture));
                foreach (var (folder, name) in versions)
                {
                    any = true;
                    foreach (var list in Directory.EnumerateFiles(folder, "*" + ContentLayout.FileListExtension))
                    {
                        var file = Path.GetFileName(list);
                        if (file.StartsWith('.') || file.EndsWith(ContentLayout.PackageExtension + ContentLayout.MetaExtension, StringComparison.Ordinal))
                        {
                            continue;
                        }

                        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
                        foreach (var entry in FileList.Parse(File.ReadAllText(list), []))
                        {
                            entries.TryAdd(entry.Path, entry.Md5);
                        }

                        // Later (higher) versions replace earlier ones.
                        lists[(platform, channel, file[..^ContentLayout.FileListExtension.Length])] = new AppList(int.Parse(name, CultureInfo.InvariantCulture), folder, entries);
                    }
                }
            }
        }

        return any ? lists : throw new ContentSourceException(root + ": no version folders found; a server root holds android/ or ios/, then test/ or production/, then version folders such as 12/") { IsUsage = true };
    }

    private sealed record AppList(int Version, string Folder, Dictionary<string, string> Entries);
}
