using System.Collections;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Content;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>
    /// Reads what a sub-app's download weighs from the meta files of its two packages on the chosen server and
    /// calls <paramref name="done"/> on the main thread with the bytes of both, or null when no server has been
    /// chosen or a meta file is missing. Nothing else of the updater changes.
    /// </summary>
    public void GetDownloadSize(string app, int version, Action<long?> done)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(done);
        if (!AppFiles.IsSafeAppName(app, out _) || string.IsNullOrEmpty(_currUrls.url))
        {
            done(null);
            return;
        }

        StartTask(ReadDownloadSize(app, version, _currUrls, done));
    }

    /// <summary>Bytes the installed sub-app takes in the persistent root (0 when it is not installed).</summary>
    public static long GetInstalledSize(string app) => StorageSizes.InstalledBytes(Application.PersistentDataPath, app);

    private IEnumerator ReadDownloadSize(string app, int version, ConfigUrls server, Action<long?> done)
    {
        var root = GetResRootPath(version);
        var op = new ContentOperation();
        long? total = 0;
        foreach (var file in new[] { app + ".zip", app + "raw.zip" })
        {
            var meta = PackageDownloader.FetchMeta(ContentUrls.PackageUrl(server, root, file), server, op);
            yield return meta;
            total = StorageSizes.ParseMetaSize(meta.Result) is { } size ? total + size : null;
            if (total is null)
            {
                break;
            }
        }

        done(total);
    }
}
