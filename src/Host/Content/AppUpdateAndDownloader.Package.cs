using System.Collections;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Download;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Content;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>Unpack workers still running.</summary>
    internal static int ActiveUnzips => PackageUnpacker.ActiveUnzips;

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
            Log.Debug("DownloadSonApp is same app");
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
        Log.Debug(remembered);
    }

    /// <summary>The foreground download and install of <see cref="_currentSonApp"/>, as a frame task.</summary>
    public IEnumerator DownloadNextAppZip()
    {
        var op = _foregroundOp;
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

        if (!AppFiles.IsSafeAppName(a, out var refused))
        {
            Log.Error($"AppUpdateAndDownloader>> DownloadSonApp refused \"{a}\": {refused}");
            yield return Wait.EndOfFrame;
            RaiseFail(a);
            yield break;
        }

        var version = _currentVersion;
        yield return CheckURL(a, -1);

        var start = EngineClock.Current.LocalNow;
        var from = _currUrls.url;
        var id = DownloadReport.ForegroundAppId(a);
        AnalyticsManager.SendEvent("download_start", DownloadReport.Parameters(id, from, "no", null), false);
        yield return Wait.EndOfFrame;

        var (bundleA, bundleB) = DownloadReport.ForegroundStep(1, 2);
        var (rawA, rawB) = DownloadReport.ForegroundStep(3, 2);
        var install = Install(a, version, PersistentRoot, PersistentRoot, background: false, f => RaiseProgress(bundleA + (bundleB * f)), f => RaiseProgress(rawA + (rawB * f)), op);
        yield return install;
        var result = install.Result;
        (_zipMeta, _totalSize) = (result.Meta, result.TotalSize);
        switch (result.Step)
        {
            case PackageInstallStep.Installed:
                break;
            case PackageInstallStep.Cancelled:
                yield break;
            case PackageInstallStep.BundleNotFetched:
                // The package step tells the listener, and reports the end of its range, before the missing
                // package is found; the listener is told once.
                RaiseFail(a);
                if (op.IsCancelled)
                {
                    yield break;
                }

                RaiseProgress(bundleA + bundleB);
                yield return Wait.EndOfFrame;
                AnalyticsManager.SendEvent("download_fail", DownloadReport.Parameters(id, from, "no", null), false);
                yield break;
            case PackageInstallStep.BundleMissing or PackageInstallStep.ListNotFetched:
                AnalyticsManager.SendEvent("download_fail", DownloadReport.Parameters(id, from, "no", null), false);
                RaiseFail(a);
                yield break;
            default:
                Log.Error($"AppUpdateAndDownloader>> {a} is not installed: {result.Why}");
                AnalyticsManager.SendEvent("download_fail", DownloadReport.Parameters(id, from, "no", null), false);
                RaiseFail(a);
                yield break;
        }

        var seconds = DownloadReport.DownloadSeconds(start, EngineClock.Current.LocalNow);
        AnalyticsManager.SendEvent("download_completed", DownloadReport.Parameters(id, from, "no", seconds), false);
        RaiseProgress(1f);
        if (!op.IsCancelled)
        {
            RaiseComplete(a);
        }
    }

    /// <summary>One package of a foreground download as a frame task; its failure reports <see cref="OnFail"/> only when <paramref name="must"/> is true.</summary>
    public IEnumerator DownloadZip(string fileUrl, string localUrl, int step, int total, bool must)
    {
        var op = _foregroundOp;
        var (a, b) = DownloadReport.ForegroundStep(step, total);
        yield return _DownLoad(fileUrl, localUrl, f => RaiseProgress(a + (b * f)), null, () =>
        {
            if (must)
            {
                RaiseFail(_currentSonApp);
            }
        }, true, false);
        if (op.IsCancelled)
        {
            yield break;
        }

        RaiseProgress(a + b);
        yield return Wait.EndOfFrame;
    }

    /// <summary>One file from the chosen server into the persistent root, as a frame task.</summary>
    public IEnumerator _DownLoad(string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete, Action? loadFail, bool isZip, bool autoMoveFile) =>
        DownLoad(fileUrl, localUrl, loadProgress, loadComplete, loadFail, isZip, autoMoveFile, _foregroundOp);

    private IEnumerator DownLoad(string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete, Action? loadFail, bool isZip, bool autoMoveFile, ContentOperation op)
    {
        Log.Debug("Download..." + fileUrl + "   " + localUrl);
        var root = PersistentRoot;
        if (!localUrl.Contains(root, StringComparison.Ordinal))
        {
            localUrl = root + "/" + localUrl;
        }

        if (!PackageDownloader.TryLocalTarget(localUrl, out var local, out var refused))
        {
            Log.Error($"AppUpdateAndDownloader>> download of \"{fileUrl}\" refused: {refused}");
            Callback(loadFail);
            yield break;
        }

        _totalSize = 0;
        var download = PackageDownloader.Download(new PackageDownloadRequest(
            fileUrl, local, _currUrls, GetResRootPath(_currentVersion), isZip, autoMoveFile, loadProgress, op));
        yield return download;
        (_zipMeta, _totalSize) = (download.Result.Meta, download.Result.TotalSize);
        Callback(download.Result.Succeeded ? loadComplete : loadFail);
    }

    /// <summary>Reads a package's meta file (its URL + ".txt") into <see cref="_zipMeta"/>, as a frame task.</summary>
    public IEnumerator CheckZipFileMeta(string zipUrl)
    {
        _zipMeta = null;
        var meta = PackageDownloader.FetchMeta(zipUrl, _currUrls, _foregroundOp);
        yield return meta;
        _zipMeta = meta.Result;
    }

    /// <summary>
    /// Unpacks an archive on a pool worker while the frame task waits, a frame at a time. When it does not unpack,
    /// the archive is deleted. Stopping the task stops the worker before its next entry.
    /// </summary>
    public IEnumerator UnZip(string localfile, string dataPath)
    {
        yield return PackageUnpacker.Unpack(localfile, dataPath);
    }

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

        var target = localUrl;
        if (!target.Contains(PersistentRoot, StringComparison.Ordinal))
        {
            target = PersistentRoot + "/" + target;
        }

        // The file is written for its app: only into that app's own folders.
        if (PackageDownloader.TryLocalTarget(target, out var full, out _)
            && ContentOwnership.Refusal(app ?? string.Empty, Path.GetRelativePath(PersistentRoot, full).Replace('\\', '/')) is { } rule)
        {
            Log.Error($"AppUpdateAndDownloader>> DownloadAFile refused \"{localUrl}\" for {app}: {rule}");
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

        StartForeground(_DownLoad(fileUrl, localUrl, onProgress, onComplete, onFail, isZip, autoMoveFile: true));
    }

    /// <summary>A sub-app install from the chosen server.</summary>
    private FrameRoutine<PackageInstallResult> Install(string app, int version, string bundleFolder, string rawFolder, bool background, Action<float> bundleProgress, Action<float> rawProgress, ContentOperation op) =>
        PackageInstaller.Install(new PackageInstallRequest(
            app, version, _currUrls, GetResRootPath(version), bundleFolder, rawFolder, background, bundleProgress, rawProgress, op, WebURL));

    private static void Callback(Action? callback) => SafeInvoke.Run(nameof(AppUpdateAndDownloader), "download", callback);
}
