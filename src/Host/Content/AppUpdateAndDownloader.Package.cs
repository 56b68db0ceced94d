using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using CustomDownloader;
using Playhouse.Engine.Context;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Dispatcher;
using Playhouse.Host.Foundation.Download;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Content;

public sealed partial class AppUpdateAndDownloader
{
    // Unpacking workers outlive a stopped task; a new unpack waits until the last one has let go of its files.
    // Per context: each loop counts its own unpack workers.
    private static readonly ContextLocal<StrongBox<int>> ActiveUnzipsOfContext = new(static () => new StrongBox<int>());

    /// <summary>Unpack workers still running.</summary>
    internal static int ActiveUnzips => Volatile.Read(ref ActiveUnzipsOfContext.Value.Value);

    /// <summary>
    /// Downloads and installs a sub-app in the foreground: stops pre-caching and all foreground work, probes,
    /// fetches and unpacks name + ".zip" and name + "raw.zip", then writes its file list. Reports through
    /// <see cref="OnProgress"/>, <see cref="OnComplete"/> and <see cref="OnFail"/>. A version of 0 or less means the
    /// configuration's wrapVersion.
    /// </summary>
    public void DownloadSonApp(string sonAppName, int version)
    {
        if (version <= 0)
        {
            version = AppConst.wrapVersion;
        }

        string remembered;
        if (!string.IsNullOrEmpty(sonAppName) && getNowDownloadingApp() == sonAppName)
        {
            Log.Info("DownloadSonApp is same app");
            remembered = "Download==";
        }
        else
        {
            remembered = "Download!=";
        }

        BackCancelDownload();
        CancelDownload();
        _currentSonApp = sonAppName ?? string.Empty;
        _currentVersion = version;
        StartForeground(DownloadNextAppZip());
        Log.Info(remembered);
    }

    /// <summary>The foreground download and install of <see cref="_currentSonApp"/>, as a frame task.</summary>
    public IEnumerator DownloadNextAppZip()
    {
        var generation = _foregroundGeneration;
        var a = _currentSonApp;
        if (!AppConst.UpdateMode)
        {
            yield return Wait.EndOfFrame;
            RaiseFail(a);
            yield break;
        }

        if (string.IsNullOrEmpty(a))
        {
            yield break;
        }

        if (!IsSafeAppName(a, out var refused))
        {
            Log.Error($"AppUpdateAndDownloader>> DownloadSonApp refused \"{a}\": {refused}");
            yield return Wait.EndOfFrame;
            RaiseFail(a);
            yield break;
        }

        var version = _currentVersion;
        var p = PersistentRoot + "/";
        yield return CheckURL(a, -1);

        var start = EngineClock.Current.LocalNow;
        var from = _currUrls.url;
        AnalyticsManager.SendEvent("download_start", DownloadParameters(ForegroundAppId(a), from, "no", null), false);
        yield return Wait.EndOfFrame;

        var bundleFailed = new FailureNote();
        yield return DownloadZip(a + ".zip", p + a + ".zip", 1, 2, true, bundleFailed);
        if (generation != _foregroundGeneration)
        {
            yield break;
        }

        if (!File.Exists(p + a + ".zip"))
        {
            AnalyticsManager.SendEvent("download_fail", DownloadParameters(ForegroundAppId(a), from, "no", null), false);

            // The package step has already told the listener when it failed.
            if (!bundleFailed.Reported)
            {
                RaiseFail(a);
            }

            yield break;
        }

        // The folder is about to change: the app no longer counts as installed until its new list is written.
        ContentFiles.TryDelete(p + a + ".txt");
        var unpacked = new UnzipOutcome();
        yield return UnZip(p + a + ".zip", p, unpacked);
        if (!unpacked.Succeeded)
        {
            FailForeground(a, from, "its package " + a + ".zip does not unpack");
            yield break;
        }

        yield return Wait.EndOfFrame;

        yield return DownloadZip(a + "raw.zip", p + a + "raw.zip", 3, 2, false, null);
        if (generation != _foregroundGeneration)
        {
            yield break;
        }

        if (File.Exists(p + a + "raw.zip"))
        {
            var raw = new UnzipOutcome();
            yield return UnZip(p + a + "raw.zip", p, raw);
            if (!raw.Succeeded)
            {
                FailForeground(a, from, "its package " + a + "raw.zip does not unpack");
                yield break;
            }
        }

        var url = FileListUrl(_currUrls, GetResRootPath(version), a);
        Log.Info("Download..." + url);
        var request = WebRequest.Get(url);
        _request = request;
        Track(request, background: false);
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success || request.ResponseCode != 200)
        {
            Release(request);
            AnalyticsManager.SendEvent("download_fail", DownloadParameters(ForegroundAppId(a), from, "no", null), false);
            RaiseFail(a);
            yield break;
        }

        var listText = request.DownloadHandler!.Text ?? string.Empty;
        Release(request);
        if (!WriteInstalledList(a, p + a + ".txt", listText, version))
        {
            FailForeground(a, from, "its file list cannot be written");
            yield break;
        }

        yield return Wait.EndOfFrame;
        ContentFiles.TryDelete(p + a + ".zip");
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        ContentFiles.TryDelete(p + a + "raw.zip");
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;

        var end = EngineClock.Current.LocalNow;
        var seconds = DownloadSeconds(start, end);
        AnalyticsManager.SendEvent("download_completed", DownloadParameters(ForegroundAppId(a), from, "no", seconds), false);
        RaiseProgress(1f);
        if (generation == _foregroundGeneration)
        {
            RaiseComplete(a);
        }
    }

    /// <summary>One package of a foreground download as a frame task; its failure reports <see cref="OnFail"/> only when <paramref name="must"/> is true.</summary>
    public IEnumerator DownloadZip(string fileUrl, string localUrl, int step, int total, bool must) => DownloadZip(fileUrl, localUrl, step, total, must, null);

    /// <summary>One file from the chosen server into the persistent root, as a frame task.</summary>
    public IEnumerator _DownLoad(string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete, Action? loadFail, bool isZip, bool autoMoveFile) =>
        DownLoadCore(fileUrl, localUrl, loadProgress, loadComplete, loadFail, isZip, autoMoveFile, background: false);

    /// <summary>Reads a package's meta file (its URL + ".txt") into <see cref="_zipMeta"/>, as a frame task.</summary>
    public IEnumerator CheckZipFileMeta(string zipUrl) => CheckZipFileMeta(zipUrl, _currUrls, background: false);

    /// <summary>
    /// Unpacks an archive on a pool worker while the frame task waits, a frame at a time. When it does not unpack,
    /// the archive is deleted. Stopping the task stops the worker before its next entry.
    /// </summary>
    public IEnumerator UnZip(string localfile, string dataPath) => UnZip(localfile, dataPath, null);

    /// <summary>
    /// Downloads one file of <paramref name="app"/> from the chosen server: <paramref name="fileUrl"/> is a path
    /// under the app's root path on the server, <paramref name="localUrl"/> a path in the persistent root. The
    /// file arrives beside its target and is moved into place (an archive, <paramref name="isZip"/>, is checked
    /// against its meta file and stays under its name + "_").
    /// </summary>
    public void DownloadAFile(string app, string fileUrl, string localUrl, Action<float>? onProgress, Action? onComplete, Action? onFail, bool isZip)
    {
        string? why = "the path is empty";
        if (string.IsNullOrEmpty(fileUrl) || !ContentPath.TryResolve(PersistentRoot, fileUrl, out _, out why))
        {
            Log.Error($"AppUpdateAndDownloader>> DownloadAFile refused \"{fileUrl}\": {why}");
            Callback(onFail);
            return;
        }

        PauseBackground();
        _currentSonApp = app ?? string.Empty;
        var configured = app == MAINAPP ? AppConst.wrapVersion : AppConst.getSubAppVersion(_currentSonApp);
        if (configured > 0)
        {
            _currentVersion = configured;
        }

        StartForeground(DownLoadCore(fileUrl, localUrl, onProgress, onComplete, onFail, isZip, autoMoveFile: true, background: false));
    }

    /// <summary>Seconds between two local times from their minute and second fields: right for downloads under an hour.</summary>
    internal static int DownloadSeconds(DateTimeOffset start, DateTimeOffset end) =>
        (((end.Minute - start.Minute) * 60) + end.Second - start.Second + 3600) % 3600;

    /// <summary>(a, b) of a foreground package step: its fraction f is reported as a + b × f.</summary>
    internal static (float A, float B) ForegroundStep(int step, int total) => (total, step) switch
    {
        (3, 1) => (0f, 0.1f),
        (3, 2) => (0.1f, 0.4f),
        (3, 3) => (0.5f, 0.4f),
        (3, _) => (0f, 0f),
        (_, 1) => (0f, 0.4f),
        (_, 2 or 3) => (0.5f, 0.4f),
        _ => (0f, 0f),
    };

    /// <summary>Parameters of the download events, in their fixed order.</summary>
    internal static List<KeyValuePair<string, string>> DownloadParameters(string subAppId, string from, string preCache, int? seconds)
    {
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("sub_app_id", subAppId),
            new("download_from", from),
            new("pre_cache", preCache),
        };
        if (seconds is { } s)
        {
            parameters.Add(new("download_time", s.ToString(CultureInfo.InvariantCulture)));
        }

        return parameters;
    }

    private IEnumerator DownloadZip(string fileUrl, string localUrl, int step, int total, bool must, FailureNote? note)
    {
        var generation = _foregroundGeneration;
        var (a, b) = ForegroundStep(step, total);
        yield return DownLoadCore(fileUrl, localUrl, f => RaiseProgress(a + (b * f)), null, () =>
        {
            if (must)
            {
                note?.Report();
                RaiseFail(_currentSonApp);
            }
        }, isZip: true, autoMoveFile: false, background: false);
        if (generation != _foregroundGeneration)
        {
            yield break;
        }

        RaiseProgress(a + b);
        yield return Wait.EndOfFrame;
    }

    private void FailForeground(string a, string from, string why)
    {
        Log.Error($"AppUpdateAndDownloader>> {a} is not installed: {why}");
        AnalyticsManager.SendEvent("download_fail", DownloadParameters(ForegroundAppId(a), from, "no", null), false);
        RaiseFail(a);
    }

    /// <summary>Writes an installed app's list (its install marker) and then its version marker; false when the list cannot be written.</summary>
    private static bool WriteInstalledList(string app, string path, string text, int version)
    {
        try
        {
            ContentFiles.WriteTextAtomic(path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppUpdateAndDownloader>> cannot write \"{path}\": {ex.Message}");
            return false;
        }

        // Without it the next launch would take the app for one of an older build and delete it.
        Preferences.SetInt("install_app_" + app, version);
        Preferences.Save();
        return true;
    }

    private IEnumerator DownLoadCore(string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete, Action? loadFail, bool isZip, bool autoMoveFile, bool background)
    {
        Log.Info("Download..." + fileUrl + "   " + localUrl);
        var root = PersistentRoot;
        if (!localUrl.Contains(root, StringComparison.Ordinal))
        {
            localUrl = root + "/" + localUrl;
        }

        if (!TryLocalTarget(localUrl, out var local, out var refused))
        {
            Log.Error($"AppUpdateAndDownloader>> download of \"{fileUrl}\" refused: {refused}");
            Callback(loadFail);
            yield break;
        }

        var server = _currUrls;
        var url = server.url + EncodeURL(GetResRootPath(_currentVersion) + fileUrl, server);
        _totalSize = 0;
        string? expectedDigest = null;
        long expectedSize = -1;
        if (isZip)
        {
            yield return CheckZipFileMeta(url, server, background);
            var meta = _zipMeta?.Trim();
            var fields = string.IsNullOrEmpty(meta) ? [] : meta.Split('|');
            if (fields.Length == 2)
            {
                if (File.Exists(local) && ContentFiles.SameDigest(ContentFiles.Md5IfPresent(local), fields[0]))
                {
                    Log.Info("Download...和本地相同:" + localUrl);
                    Callback(loadComplete);
                    yield break;
                }

                if (long.TryParse(fields[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) && size >= 0)
                {
                    _totalSize = size;
                    expectedSize = size;
                    expectedDigest = fields[0].Trim();
                }
                else
                {
                    Log.Warning($"AppUpdateAndDownloader>> the meta file of {url} gives no size (\"{fields[1]}\"); it is not used");
                }
            }
        }

        if (!string.IsNullOrEmpty(server.suffix))
        {
            url += "?" + server.suffix;
        }

        Log.Info("Download..." + url);
        var target = autoMoveFile ? local + "_" : local;
        var download = new SingleStreamingWebRequest(url, target, _totalSize) { OnProgress = loadProgress };
        _customReq = download;
        Track(download, background);
        yield return download;
        var failed = download.IsError;
        Release(download);
        if (!failed && expectedDigest is not null && !MatchesMeta(target, expectedDigest, expectedSize, url))
        {
            failed = true;
        }

        if (failed)
        {
            ContentFiles.TryDelete(target);
            Callback(loadFail);
            yield break;
        }

        if (autoMoveFile && !isZip && File.Exists(target))
        {
            try
            {
                File.Move(target, local, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"AppUpdateAndDownloader>> cannot move \"{target}\" into place: {ex.Message}");
                ContentFiles.TryDelete(target);
                Callback(loadFail);
                yield break;
            }
        }

        Callback(loadComplete);
    }

    /// <summary>A package that does not match its meta file is not taken: a truncated or stale download must not be unpacked.</summary>
    private static bool MatchesMeta(string file, string digest, long size, string url)
    {
        long length;
        try
        {
            length = new FileInfo(file).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppUpdateAndDownloader>> {file}: {ex.Message}");
            return false;
        }

        var actual = ContentFiles.Md5IfPresent(file);
        if (length == size && ContentFiles.SameDigest(actual, digest))
        {
            return true;
        }

        Log.Error($"AppUpdateAndDownloader>> {url}: the download ({length} bytes, md5 {actual}) does not match its meta file ({size} bytes, md5 {digest})");
        return false;
    }

    /// <summary>A local target must be a file path inside the persistent root.</summary>
    private static bool TryLocalTarget(string localUrl, out string full, out string why)
    {
        full = string.Empty;
        if (localUrl.Split('/', '\\').Any(static s => s.Trim() == ".."))
        {
            why = $"\"{localUrl}\" contains a \"..\" segment";
            return false;
        }

        string resolved;
        try
        {
            resolved = Path.GetFullPath(localUrl);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = $"\"{localUrl}\" is not a path: {ex.Message}";
            return false;
        }

        if (!ContentPath.IsInside(PersistentRoot, resolved))
        {
            why = $"\"{localUrl}\" is outside the persistent root \"{PersistentRoot}\"";
            return false;
        }

        full = resolved;
        why = string.Empty;
        return true;
    }

    private IEnumerator CheckZipFileMeta(string zipUrl, ConfigUrls server, bool background)
    {
        _zipMeta = null;
        var url = zipUrl + ".txt" + (string.IsNullOrEmpty(server.suffix) ? string.Empty : "?" + server.suffix);
        var request = WebRequest.Get(url);
        _request = request;
        Track(request, background);
        yield return request.SendWebRequest();
        if (request.Result == WebRequestResult.Success)
        {
            _zipMeta = request.DownloadHandler!.Text;
        }

        Release(request);
    }

    private IEnumerator UnZip(string localfile, string dataPath, UnzipOutcome? outcome)
    {
        while (ActiveUnzips > 0)
        {
            yield return Wait.EndOfFrame;
        }

        var job = new UnzipJob(localfile, dataPath);
        Interlocked.Increment(ref ActiveUnzipsOfContext.Value.Value);
        try
        {
            Loom.RunAsync(job.Run);
        }
        catch
        {
            Interlocked.Decrement(ref ActiveUnzipsOfContext.Value.Value);
            throw;
        }

        try
        {
            while (job.Running)
            {
                yield return Wait.EndOfFrame;
            }
        }
        finally
        {
            // Stopped while the worker runs: it stops before its next entry and keeps the archive.
            if (job.Running)
            {
                job.Cancel.Cancel();
            }
        }

        if (outcome is not null)
        {
            outcome.Succeeded = job.Succeeded;
        }
    }

    private static void Callback(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error("AppUpdateAndDownloader>> a download callback failed: " + ex);
        }
    }

    /// <summary>Whether a failure was already reported to the listener.</summary>
    private sealed class FailureNote
    {
        public bool Reported { get; private set; }

        public void Report() => Reported = true;
    }

    /// <summary>What an unpack task found.</summary>
    private sealed class UnzipOutcome
    {
        public bool Succeeded { get; set; }
    }

    /// <summary>One unpack on a pool worker; the flag is read by the main thread once per frame.</summary>
    private sealed class UnzipJob(string archive, string folder)
    {
        private volatile bool _running = true;
        private volatile bool _succeeded;

        public CancellationTokenSource Cancel { get; } = new();

        public bool Running => _running;

        public bool Succeeded => _succeeded;

        public void Run()
        {
            try
            {
                var ok = ZipExtractor.Extract(archive, folder, Cancel.Token);
                if (!ok && !Cancel.IsCancellationRequested && File.Exists(archive))
                {
                    ContentFiles.TryDelete(archive);
                }

                _succeeded = ok;
            }
            catch (Exception ex)
            {
                Log.Error($"AppUpdateAndDownloader>> unpacking {archive} failed: {ex}");
            }
            finally
            {
                _running = false;
                Interlocked.Decrement(ref ActiveUnzipsOfContext.Value.Value);
            }
        }
    }
}
