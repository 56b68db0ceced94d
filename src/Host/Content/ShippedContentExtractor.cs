using System.Collections;
using System.Globalization;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Download;
using Playhouse.Host.Foundation.Download.Core;
using Playhouse.Host.Launch;

namespace Playhouse.Host.Content;

/// <summary>
/// Moves the content shipped inside the app package into the persistent root: the host's, once per shipped-
/// content version (<see cref="ExtractHost"/>), and the shipped sub-apps whose list is missing, after removing
/// sub-apps of another build (<see cref="ExtractSubApps"/>). On Android the shipped root is read through web
/// requests, elsewhere as files. A list is written only after everything it lists is in place and durable, and is made durable itself.
/// </summary>
internal static class ShippedContentExtractor
{
    /// <summary>The host's shipped packages, in the order they are extracted.</summary>
    public static readonly string[] HostPackages = ["bytes.zip", "mainapp.zip", "mainappraw.zip"];

    /// <summary>True when the host content of this shipped version is in place already (and possibly updated since).</summary>
    public static bool IsHostCurrent(string persistentRoot) =>
        File.Exists(Path.Join(persistentRoot, "mainapp.txt")) && AppConst.resVersion == Preferences.GetInt("MiniVersion", 0);

    /// <summary>The host extraction, as a frame routine; "MiniVersion" is recorded when it is complete.</summary>
    public static FrameRoutine<HostExtraction> ExtractHost(ExtractionRequest request) => FrameRoutine.Of<HostExtraction>(RunHost(request));

    /// <summary>
    /// The shipped sub-app extraction, as a frame routine: true when it went through (and "SubAppMiniVersion" is
    /// recorded), false when a progress listener cancelled it.
    /// </summary>
    public static FrameRoutine<bool> ExtractSubApps(ExtractionRequest request) => FrameRoutine.Of<bool>(RunSubApps(request));

    private static IEnumerator RunHost(ExtractionRequest request)
    {
        var p = request.PersistentRoot;
        var shipped = request.ShippedRoot;
        var complete = true;
        if (request.IsIos)
        {
            try
            {
                if (Directory.Exists(shipped))
                {
                    CopyDirectory(shipped, p, true);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"AppUpdateAndDownloader>> copying the shipped content from {shipped} failed: {ex.Message}");
                complete = false;
            }

            var local = SplitNames(AppConst.getIosLocalPro());
            var names = AppConst.getAllSubAppName();
            var versions = AppConst.getAllSubAppVersion();
            for (var i = 0; i < names.Count; i++)
            {
                if (local.Contains(names[i]) && i < versions.Count)
                {
                    Preferences.SetInt("install_app_" + names[i], versions[i]);
                }
            }
        }
        else
        {
            var listRequest = WebRequest.Get(shipped + "/mainapp.txt");
            yield return listRequest.SendWebRequest();
            if (listRequest.Result != WebRequestResult.Success)
            {
                // The launch waits for its callback all the same; without the shipped list nothing is marked as
                // extracted, so the next launch tries again.
                Log.Error($"AppUpdateAndDownloader>> the shipped file list {shipped}/mainapp.txt cannot be read ({listRequest.Error}); the shipped content is not extracted");
                listRequest.Dispose();
                yield return FrameRoutine.Return(HostExtraction.ListUnreadable);
                yield break;
            }

            var listText = listRequest.DownloadHandler!.Text ?? string.Empty;
            listRequest.Dispose();
            var disk = DiskFlush.OfContext;
            foreach (var name in HostPackages)
            {
                var copy = Path.Join(p, name);
                ContentFiles.TryDelete(copy);
                yield return CopyFile(shipped + "/" + name, copy, request.IsAndroid);
                yield return Wait.EndOfFrame;

                // A package the build does not ship is no failure; one that does not unpack, brings files the host
                // does not own, or cannot be made durable, is.
                if (File.Exists(copy))
                {
                    // The wait for the unpack's worker ends on a frame of its own.
                    var unpack = DurableExtraction.Unpack(ContentOwnership.HostApp, copy, p, disk);
                    yield return unpack;
                    complete &= unpack.Result;
                }
                else
                {
                    yield return Wait.EndOfFrame;
                }

                ContentFiles.TryDelete(copy);
                yield return Wait.EndOfFrame;
            }

            if (complete)
            {
                // Written once every entry is durable, and durable itself before the version is recorded.
                var record = DurableExtraction.Record(Path.Join(p, "mainapp.txt"), listText, disk);
                yield return record;
                complete = record.Result;
            }
        }

        if (complete)
        {
            Preferences.SetInt("MiniVersion", AppConst.resVersion);
            Preferences.Save();
        }
        else
        {
            Log.Error("AppUpdateAndDownloader>> the shipped content was not extracted completely; the next launch extracts it again");
        }

        yield return FrameRoutine.Return(complete ? HostExtraction.Extracted : HostExtraction.Incomplete);
    }

    private static IEnumerator RunSubApps(ExtractionRequest request)
    {
        var p = request.PersistentRoot;
        var shipped = request.ShippedRoot;
        var localList = request.IsAndroid ? AppConst.getAndroidLocalPro() : AppConst.getIosLocalPro();
        var names = AppConst.getAllSubAppName();
        var versions = AppConst.getAllSubAppVersion();
        for (var i = 0; i < names.Count; i++)
        {
            var configured = i < versions.Count ? versions[i] : -1;
            if (Preferences.GetInt("install_app_" + names[i], 0) != configured)
            {
                AppFiles.Delete(names[i]);
                Log.Debug("####Extract: DeleteApp");
            }
        }

        Log.Debug("####Extract: OnExtractSubAppResource");
        var local = SplitNames(localList);
        var n = local.Count;
        var disk = DiskFlush.OfContext;
        yield return Wait.EndOfFrame;
        for (var k = 0; k < n; k++)
        {
            var a = local[k];
            if (!AppFiles.TryAppPath(a, ".txt", out var listPath, out var refused))
            {
                Log.Error($"AppUpdateAndDownloader>> shipped sub-app \"{a}\" refused: {refused}");
                continue;
            }

            if (File.Exists(listPath))
            {
                Log.Debug("####Extract: Exists continue -- " + a);
                continue;
            }

            // The list is the install marker: it is written after both packages are in place.
            var listRead = ReadShippedList(request, a);
            yield return listRead;
            if (listRead.Result is not { } listText)
            {
                continue;
            }

            var unpacked = true;
            for (var j = 0; j < 2; j++)
            {
                var f = j == 0 ? a + ".zip" : a + "raw.zip";
                var copy = Path.Join(p, f);
                Log.Debug("start copy sub app");
                ContentFiles.TryDelete(copy);
                if (request.IsAndroid)
                {
                    Log.Debug("start copy sub app" + shipped + "/" + f);
                }

                yield return CopyFile(shipped + "/" + f, copy, request.IsAndroid);
                if (!request.IsAndroid)
                {
                    Log.Debug("####Extract: IOS CopyFile --- " + f.Replace(".zip", string.Empty, StringComparison.Ordinal));
                }

                yield return Wait.EndOfFrame;
                if (File.Exists(copy))
                {
                    if (unpacked)
                    {
                        // The wait for the unpack's worker ends on a frame of its own.
                        var unpack = DurableExtraction.Unpack(a, copy, p, disk);
                        yield return unpack;
                        unpacked = unpack.Result;
                    }
                    else
                    {
                        yield return Wait.EndOfFrame;
                    }

                    ContentFiles.TryDelete(copy);
                    yield return Wait.EndOfFrame;
                }

                request.Progress(((float)k / n) + ((j + 1) / 2f / n));
                if (request.Operation.IsCancelled)
                {
                    yield return FrameRoutine.Return(false);
                    yield break;
                }
            }

            // The list is written once the packages' entries are durable, and is durable itself before it counts.
            var recorded = false;
            if (unpacked)
            {
                var record = DurableExtraction.Record(listPath, listText, disk);
                yield return record;
                recorded = record.Result;
            }

            if (!recorded)
            {
                Log.Error($"AppUpdateAndDownloader>> shipped sub-app {a} is not installed: its packages did not unpack");
                continue;
            }

            var at = names.IndexOf(a);
            if (at >= 0)
            {
                Preferences.SetInt("install_app_" + a, at < versions.Count ? versions[at] : -1);
                Preferences.Save();
            }

            Log.Debug("####Extract: Exists install_app_" + a + " ---- " + AppConst.wrapVersion.ToString(CultureInfo.InvariantCulture));
        }

        Preferences.SetInt("SubAppMiniVersion", AppConst.resVersion);
        Preferences.Save();
        yield return FrameRoutine.Return(true);
    }

    /// <summary>A shipped sub-app's list text, as a frame routine; null when it cannot be read (the sub-app is skipped).</summary>
    private static FrameRoutine<string?> ReadShippedList(ExtractionRequest request, string a) => FrameRoutine.Of<string?>(RunReadShippedList(request, a));

    private static IEnumerator RunReadShippedList(ExtractionRequest request, string a)
    {
        if (request.IsAndroid)
        {
            var listRequest = WebRequest.Get(request.ShippedRoot + "/" + a + ".txt");
            yield return listRequest.SendWebRequest();
            if (listRequest.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            {
                listRequest.Dispose();
                yield return FrameRoutine.Return<string?>(null);
                yield break;
            }

            var text = listRequest.DownloadHandler!.Text ?? string.Empty;
            Log.Debug("####Extract: Android WriteAllText --- " + a);
            listRequest.Dispose();
            yield return FrameRoutine.Return<string?>(text);
            yield break;
        }

        var shippedList = Path.Join(request.ShippedRoot, a + ".txt");
        if (!File.Exists(shippedList))
        {
            yield return FrameRoutine.Return<string?>(null);
            yield break;
        }

        string? read = null;
        try
        {
            read = File.ReadAllText(shippedList);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppUpdateAndDownloader>> cannot read {shippedList}: {ex.Message}");
        }

        yield return FrameRoutine.Return(read);
    }

    /// <summary>
    /// Copies one shipped file into the persistent root, as a frame task: on Android through a web request (the
    /// file is written only when it delivered at least one byte), elsewhere as a file copy. The copy arrives
    /// beside its target and replaces it when complete.
    /// </summary>
    public static IEnumerator CopyFile(string srcFile, string desFile, bool isAndroid)
    {
        Log.Debug("CopyFile: " + srcFile);
        string full;
        try
        {
            full = Path.GetFullPath(desFile);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"AppUpdateAndDownloader>> CopyFile refused \"{desFile}\": {ex.Message}");
            yield break;
        }

        if (!ContentPath.IsInside(Application.PersistentDataPath, full))
        {
            Log.Error($"AppUpdateAndDownloader>> CopyFile refused \"{desFile}\": it is outside the persistent root");
            yield break;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (isAndroid)
        {
            var temp = full + ".copy";
            var request = new WebRequest(srcFile, new DownloadHandlerFile(temp));
            yield return request.SendWebRequest();
            var delivered = request.Result == WebRequestResult.Success && request.DownloadedBytes > 0;
            request.Dispose();
            if (delivered)
            {
                try
                {
                    File.Move(temp, full, overwrite: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"AppUpdateAndDownloader>> cannot write {full}: {ex.Message}");
                }
            }

            ContentFiles.TryDelete(temp);
            yield return null;
        }
        else if (File.Exists(srcFile))
        {
            try
            {
                ContentFiles.CopyAtomic(srcFile, full);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"AppUpdateAndDownloader>> cannot copy {srcFile} to {full}: {ex.Message}");
            }
        }

        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Copies a folder tree, overwriting, each file through a file beside its target. Names ending in ".meta"
    /// are skipped, and of the ".manifest" files only the folder's own (its folder name + ".manifest") is kept.
    /// Linked folders are not followed.
    /// </summary>
    public static void CopyDirectory(string sourceDirName, string destDirName, bool copySubDirs)
    {
        var source = new DirectoryInfo(sourceDirName);
        if (!source.Exists)
        {
            return;
        }

        Directory.CreateDirectory(destDirName);
        foreach (var file in source.GetFiles())
        {
            if (file.Name.EndsWith(".meta", StringComparison.Ordinal))
            {
                continue;
            }

            if (file.FullName.EndsWith(".manifest", StringComparison.Ordinal)
                && !file.FullName.EndsWith(source.Name + ".manifest", StringComparison.Ordinal))
            {
                continue;
            }

            ContentFiles.CopyAtomic(file.FullName, Path.Join(destDirName, file.Name));
        }

        if (!copySubDirs)
        {
            return;
        }

        foreach (var folder in source.GetDirectories())
        {
            if (folder.LinkTarget is null)
            {
                CopyDirectory(folder.FullName, Path.Join(destDirName, folder.Name), true);
            }
        }
    }

    /// <summary>The comma-separated names of a local-package list, trimmed, without empty ones, in order.</summary>
    public static List<string> SplitNames(string? list) =>
        [.. (list ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)];

    public static bool TryWriteText(string path, string text)
    {
        try
        {
            ContentFiles.WriteTextAtomic(path, text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppUpdateAndDownloader>> cannot write {path}: {ex.Message}");
            return false;
        }
    }
}
