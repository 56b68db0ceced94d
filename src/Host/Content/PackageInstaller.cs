using System.Collections;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Content;

/// <summary>
/// Installs a sub-app from its packages: fetches name + ".zip" and name + "raw.zip", then its file list, checks
/// the list (<see cref="ListCheck"/>) and every file the packages bring against it (<see cref="PackageCheck"/>),
/// and only then unpacks them and writes the list with the install marker (the list makes the app count as
/// installed, so it is removed, durably, before the folders change and written last, once every unpacked file is
/// durable); then removes the packages. A list or package that is refused leaves the installed app as it was; a
/// power loss during the install leaves it to be installed again. Returns where it ended; the caller reports it.
/// </summary>
internal static class PackageInstaller
{
    /// <summary>The install, as a frame routine.</summary>
    public static FrameRoutine<PackageInstallResult> Install(PackageInstallRequest request) => FrameRoutine.Of<PackageInstallResult>(Run(request));

    /// <summary>
    /// Writes an installed app's list (its install marker) on a pool worker, flushed before it is moved into place,
    /// then its version marker in the preferences, saved there too; false when the list cannot be written. The frame
    /// task waits for the worker.
    /// </summary>
    public static FrameRoutine<bool> WriteInstalledList(string app, string path, string text, int version) =>
        FrameRoutine.Of<bool>(RunWriteInstalledList(app, path, text, version));

    private static IEnumerator RunWriteInstalledList(string app, string path, string text, int version)
    {
        // The store of this context, taken here: the worker runs outside it. The store is safe on any thread.
        var store = Preferences.Store;
        var write = Task.Run(() =>
        {
            if (WriteList(path, text) is { } error)
            {
                return error;
            }

            // Without it the next launch would take the app for one of an older build and delete it.
            store.SetInt("install_app_" + app, version);
            store.Save();
            return null;
        });
        yield return Wait.Until(() => write.IsCompleted);
        if (write.Result is { } failure)
        {
            Log.Error(failure);
            yield return FrameRoutine.Return(false);
            yield break;
        }

        yield return FrameRoutine.Return(true);
    }

    private static string? WriteList(string path, string text)
    {
        try
        {
            ContentFiles.WriteTextAtomic(path, text);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"AppUpdateAndDownloader>> cannot write \"{path}\": {ex.Message}";
        }
    }

    private static IEnumerator Run(PackageInstallRequest request)
    {
        var a = request.App;
        var op = request.Operation;
        var p = Application.PersistentDataPath + "/";
        var bundle = p + a + ".zip";
        var raw = p + a + "raw.zip";
        string? meta = null;
        long size = 0;

        var bundleFetch = PackageDownloader.Download(Package(request, a + ".zip", bundle, request.BundleProgress));
        yield return bundleFetch;
        (meta, size) = (bundleFetch.Result.Meta, bundleFetch.Result.TotalSize);
        if (!bundleFetch.Result.Succeeded)
        {
            yield return End(PackageInstallStep.BundleNotFetched, "its package " + a + ".zip was not fetched");
            yield break;
        }

        request.BundleProgress(1f);
        if (op.IsCancelled)
        {
            yield return End(PackageInstallStep.Cancelled, "cancelled");
            yield break;
        }

        yield return Wait.EndOfFrame;
        if (!File.Exists(bundle))
        {
            yield return End(PackageInstallStep.BundleMissing, "its package " + a + ".zip is missing");
            yield break;
        }

        var rawFetch = PackageDownloader.Download(Package(request, a + "raw.zip", raw, request.RawProgress));
        yield return rawFetch;
        (meta, size) = (rawFetch.Result.Meta, rawFetch.Result.TotalSize);
        if (request.Background && !rawFetch.Result.Succeeded)
        {
            yield return End(PackageInstallStep.RawNotFetched, "its package " + a + "raw.zip was not fetched");
            yield break;
        }

        // The foreground reports the end of its raw step whether the optional package came or not.
        request.RawProgress(1f);
        if (op.IsCancelled)
        {
            yield return End(PackageInstallStep.Cancelled, "cancelled");
            yield break;
        }

        yield return Wait.EndOfFrame;
        var hasRaw = File.Exists(raw);
        if (!hasRaw && request.Background)
        {
            yield return End(PackageInstallStep.RawMissing, "its package " + a + "raw.zip is missing");
            yield break;
        }

        // The list comes before anything is unpacked: what the packages bring is checked against it first, so a
        // list or a package that is refused leaves the installed app as it was.
        var url = ContentUrls.FileListUrl(request.WebUrl, request.Server, request.RootPath, a);
        Log.Debug("Download..." + url);
        var listRequest = op.Track(WebRequest.Get(url));
        yield return listRequest.SendWebRequest();
        if (listRequest.Result != WebRequestResult.Success || listRequest.ResponseCode != 200)
        {
            op.Release(listRequest);
            yield return End(PackageInstallStep.ListNotFetched, "its file list was not fetched");
            yield break;
        }

        // Reading and checking a list of a few thousand lines takes longer than a frame: a pool worker does it.
        var body = listRequest.DownloadHandler?.Data ?? [];
        var encoding = listRequest.GetResponseHeader("Content-Encoding");
        op.Release(listRequest);
        var reading = Task.Run(() => ReadList(a, body, encoding));
        yield return Wait.Until(() => reading.IsCompleted);
        var (listText, listed, refusal) = reading.Result;
        if (refusal is not null)
        {
            RemovePackages(bundle, raw);
            yield return End(PackageInstallStep.ListRefused, refusal);
            yield break;
        }
        foreach (var package in hasRaw ? new[] { bundle, raw } : [bundle])
        {
            var check = PackageCheck.Check(a, package, listed);
            yield return check;
            if (check.Result.Count > 0)
            {
                foreach (var problem in check.Result)
                {
                    Log.Error($"AppUpdateAndDownloader>> {Path.GetFileName(package)}: {problem}");
                }

                RemovePackages(bundle, raw);
                yield return End(PackageInstallStep.PackageRefused, "its package " + Path.GetFileName(package) + " disagrees with its file list or brings files it does not own");
                yield break;
            }
        }

        // The folder is about to change: the app no longer counts as installed until its new list is written. The
        // removal is made durable first, so that after a power loss no old list names files the unpack replaced.
        var disk = DiskFlush.OfContext;
        ContentFiles.TryDelete(p + a + ".txt");
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(p));
        var forget = Task.Run(() => disk.Folders([root]));
        yield return Wait.Until(() => forget.IsCompleted);
        if (forget.Result is { } unforgotten)
        {
            Log.Error($"AppUpdateAndDownloader>> the removal of {a}.txt could not be made durable: {unforgotten}");
            yield return End(PackageInstallStep.NotDurable, "its old file list could not be removed for good");
            yield break;
        }

        // Every entry is durable before the unpack ends: the list written after it names no file a power loss could tear.
        var unpackBundle = PackageUnpacker.Unpack(bundle, request.BundleFolder, disk);
        yield return unpackBundle;
        if (Unpacked(unpackBundle.Result, a + ".zip") is { } bundleFailure)
        {
            yield return bundleFailure;
            yield break;
        }

        yield return Wait.EndOfFrame;
        if (hasRaw)
        {
            var unpackRaw = PackageUnpacker.Unpack(raw, request.RawFolder, disk);
            yield return unpackRaw;
            if (Unpacked(unpackRaw.Result, a + "raw.zip") is { } rawFailure)
            {
                yield return rawFailure;
                yield break;
            }
        }

        var listWrite = WriteInstalledList(a, p + a + ".txt", listText, request.Version);
        yield return listWrite;
        if (!listWrite.Result)
        {
            yield return End(PackageInstallStep.ListRefused, "its file list cannot be written");
            yield break;
        }

        if (request.Background)
        {
            ContentFiles.TryDelete(p + a + "bytes.zip");
        }

        yield return Wait.EndOfFrame;
        yield return OffTheFrame(bundle);
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        yield return OffTheFrame(raw);
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        yield return End(PackageInstallStep.Installed, string.Empty);

        FrameReturn<PackageInstallResult> End(PackageInstallStep step, string why) => FrameRoutine.Return(new PackageInstallResult(step, why, meta, size));

        FrameReturn<PackageInstallResult>? Unpacked(ZipExtractor.Outcome outcome, string package) => outcome switch
        {
            ZipExtractor.Outcome.Unpacked => null,
            ZipExtractor.Outcome.NotDurable => End(PackageInstallStep.NotDurable, "the files of its package " + package + " could not be made durable"),
            _ => End(PackageInstallStep.NotUnpacked, "its package " + package + " does not unpack"),
        };
    }

    /// <summary>The list's text and its entries (name → digest), or why it is refused (the check's lines are logged). Worker.</summary>
    private static (string Text, Dictionary<string, string> Listed, string? Refusal) ReadList(string app, byte[] body, string? encoding)
    {
        if (!ResponseText.TryRead(body, encoding, out var text, out var unreadable))
        {
            return (text, [], "its file list is refused: " + unreadable);
        }

        if (!ListCheck.TryRead(app, text, out var entries))
        {
            return (text, [], "its file list is refused");
        }

        return (text, entries.ToDictionary(static e => e.Name, static e => e.Digest, StringComparer.Ordinal), null);
    }

    /// <summary>Deletes a package on a pool worker and waits for it: freeing a large file's blocks takes longer than a frame.</summary>
    private static IWaitObject OffTheFrame(string package)
    {
        var delete = Task.Run(() => ContentFiles.TryDelete(package));
        return Wait.Until(() => delete.IsCompleted);
    }

    // A refused package is not kept: the next download fetches it again rather than taking it for complete.
    private static void RemovePackages(string bundle, string raw)
    {
        ContentFiles.TryDelete(bundle);
        ContentFiles.TryDelete(raw);
    }

    private static PackageDownloadRequest Package(PackageInstallRequest request, string file, string local, Action<float> progress) =>
        new(file, local, request.Server, request.RootPath, IsZip: true, AutoMoveFile: false, progress, request.Operation);
}
