using System.Collections;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Content;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>
    /// Starts or resumes pre-caching of a queue of sub-apps, one at a time, skipping those already installed
    /// (<see cref="BackCheckSubAppInstalled"/> with the given flags and folder prefixes). The same queue with its
    /// task running is left alone; the same queue whose task was stopped starts again from its first entry that
    /// is not installed; any other queue replaces the current one. Reports through <see cref="OnBackProgress"/>,
    /// <see cref="OnBackComplete"/> and <see cref="OnBackFail"/>.
    /// </summary>
    public void BackDownloadSonApp(List<SubAppConfig> subAppList, int downloadFileType, string fileExPathAB, string fileExPathRaw)
    {
        ArgumentNullException.ThrowIfNull(subAppList);
        var same = _BackdownloadTask is not null && BackgroundQueue.IsSame(_BacksubAppList, subAppList);
        if (same && IsBackgroundRunning)
        {
            return;
        }

        if (!same)
        {
            BackCancelDownload();
            _BacksubAppList = BackgroundQueue.Copy(subAppList);
        }

        var queue = _BacksubAppList!;
        var ab = fileExPathAB ?? string.Empty;
        var raw = fileExPathRaw ?? string.Empty;
        var index = BackgroundQueue.NextToDownload(queue, 0, name => BackCheckSubAppInstalled(name, downloadFileType, ab, raw));
        if (index == -1)
        {
            BackCancelDownload();
            Log.Debug("nothing to download");
            return;
        }

        _BackNowDownloadIndex = index;
        _BackdownloadFileType = downloadFileType;
        _BackfileExPathAB = ab;
        _BackfileExPathRaw = raw;
        _BackdownloadTask = StartTask(BackDownloadNextAppZip());
    }

    /// <summary>Stops pre-caching, resets the queue state and ends the background's requests.</summary>
    public void BackCancelDownload()
    {
        Log.Debug("BackCancelDownload");
        var cancelled = RenewBackground();
        if (_BackdownloadTask is not null)
        {
            StopTaskChain(_BackdownloadTask);
        }

        _BackdownloadTask = null;
        _BackNowDownloadIndex = -1;
        _BacksubAppList = null;
        _BackdownloadFileType = 0;
        _BackfileExPathAB = string.Empty;
        _BackfileExPathRaw = string.Empty;
        cancelled.Cancel(logErrors: true);
    }

    /// <summary>Moves on to the next queued sub-app that is not installed; resets the queue when there is none.</summary>
    public void CheckStartNewDownload()
    {
        var queue = _BacksubAppList;
        var i = _BackNowDownloadIndex + 1;
        if (queue is null || i >= queue.Count)
        {
            BackCancelDownload();
            return;
        }

        i = BackgroundQueue.NextToDownload(queue, i, name => BackCheckSubAppInstalled(name, _BackdownloadFileType, _BackfileExPathAB, _BackfileExPathRaw));
        if (i == -1)
        {
            BackCancelDownload();
            Log.Debug("All Download, nothing to download");
            return;
        }

        _BackNowDownloadIndex = i;
        _BackdownloadTask = StartTask(BackDownloadNextAppZip());
    }

    /// <summary>Download and install of the queue entry at <see cref="_BackNowDownloadIndex"/>, as a frame task.</summary>
    public IEnumerator BackDownloadNextAppZip()
    {
        // Nothing shared is touched while a foreground operation runs.
        while (IsForegroundBusy)
        {
            yield return null;
        }

        var op = _backgroundOp;
        var queue = _BacksubAppList;
        if (queue is null || _BackNowDownloadIndex < 0 || _BackNowDownloadIndex >= queue.Count)
        {
            yield break;
        }

        var entry = queue[_BackNowDownloadIndex];
        var a = entry._ProjectName;
        var v = entry._Version;
        if (!AppConst.UpdateMode)
        {
            yield return Wait.EndOfFrame;
            BackCancelDownload();
            RaiseBackFail(a);
            yield break;
        }

        _currentSonApp = a;
        _currentVersion = v;
        if (string.IsNullOrEmpty(a))
        {
            // An empty entry can never be installed; the queue cannot go past it.
            BackCancelDownload();
            yield break;
        }

        if (!AppFiles.IsSafeAppName(a, out var refused)
            || !AppFiles.TryUnpackFolder(_BackfileExPathAB, out var bundleFolder, out refused)
            || !AppFiles.TryUnpackFolder(_BackfileExPathRaw, out var rawFolder, out refused))
        {
            Log.Error($"AppUpdateAndDownloader>> BackDownloadSonApp refused \"{a}\": {refused}");
            BackCancelDownload();
            RaiseBackFail(a);
            yield break;
        }

        yield return CheckURL(a, v);

        var start = EngineClock.Current.UnixTimeMilliseconds;
        var from = _currUrls.url;
        var subAppId = DownloadReport.BackgroundAppId(a);
        AnalyticsManager.SendEvent("download_start", DownloadReport.Parameters(subAppId, from, "yes", null), false);
        yield return Wait.EndOfFrame;

        var (bundleA, bundleB) = DownloadReport.BackgroundStep(1, 2);
        var (rawA, rawB) = DownloadReport.BackgroundStep(2, 2);
        var install = Install(a, v, bundleFolder, rawFolder, background: true, f => RaiseBackProgress(bundleA + (bundleB * f)), f => RaiseBackProgress(rawA + (rawB * f)), op);
        yield return install;
        var result = install.Result;
        (_zipMeta, _totalSize) = (result.Meta, result.TotalSize);
        switch (result.Step)
        {
            case PackageInstallStep.Installed:
                break;
            case PackageInstallStep.Cancelled:
                yield break;
            case PackageInstallStep.BundleNotFetched or PackageInstallStep.RawNotFetched:
                // A failed package drops the queue at once, so the missing file is never looked for.
                AnalyticsManager.SendEvent("download_fail", DownloadReport.Parameters(DownloadReport.BackgroundAppId(_currentSonApp), _currUrls.url, "yes", null), false);
                BackCancelDownload();
                RaiseBackFail(_currentSonApp);
                yield break;
            default:
                FailBackground(a, subAppId, from, result.Why);
                yield break;
        }

        var seconds = (int)((EngineClock.Current.UnixTimeMilliseconds - start) / 1000);
        AnalyticsManager.SendEvent("download_completed", DownloadReport.Parameters(subAppId, from, "yes", seconds), false);
        RaiseBackProgress(1f);
        if (op.IsCancelled)
        {
            yield break;
        }

        RaiseBackComplete(a);
        if (!op.IsCancelled)
        {
            CheckStartNewDownload();
        }
    }

    /// <summary>One package of a background download, as a frame task; a failure drops the queue and reports <see cref="OnBackFail"/>.</summary>
    public IEnumerator BackDownloadZip(string fileUrl, string localUrl, int step, int total)
    {
        var op = _backgroundOp;
        var (a, b) = DownloadReport.BackgroundStep(step, total);
        yield return DownLoad(fileUrl, localUrl, f => RaiseBackProgress(a + (b * f)), null, () =>
        {
            // The cancel ends the chain here, so the failure event goes out with it.
            var name = _currentSonApp;
            AnalyticsManager.SendEvent("download_fail", DownloadReport.Parameters(DownloadReport.BackgroundAppId(name), _currUrls.url, "yes", null), false);
            BackCancelDownload();
            RaiseBackFail(name);
        }, isZip: true, autoMoveFile: false, op);
        if (op.IsCancelled)
        {
            yield break;
        }

        RaiseBackProgress(a + b);
        yield return Wait.EndOfFrame;
    }

    private void FailBackground(string a, string subAppId, string from, string why)
    {
        Log.Error($"AppUpdateAndDownloader>> {a} is not pre-cached: {why}");
        AnalyticsManager.SendEvent("download_fail", DownloadReport.Parameters(subAppId, from, "yes", null), false);
        BackCancelDownload();
        RaiseBackFail(a);
    }
}
