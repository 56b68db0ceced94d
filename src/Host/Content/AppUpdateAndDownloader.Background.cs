using System.Collections;
using Playhouse.Engine.Network;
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
        var same = IsSameQueue(subAppList);
        if (same && IsBackgroundRunning)
        {
            return;
        }

        if (!same)
        {
            BackCancelDownload();
            _BacksubAppList = [.. subAppList.Select(static e => new SubAppConfig(e?._ProjectName ?? string.Empty, e?._Version ?? 0))];
        }

        var queue = _BacksubAppList!;
        var index = -1;
        for (var i = 0; i < queue.Count; i++)
        {
            if (!BackCheckSubAppInstalled(queue[i]._ProjectName, downloadFileType, fileExPathAB ?? string.Empty, fileExPathRaw ?? string.Empty))
            {
                index = i;
                break;
            }
        }

        if (index == -1)
        {
            BackCancelDownload();
            Log.Info("nothing to download");
            return;
        }

        _BackNowDownloadIndex = index;
        _BackdownloadFileType = downloadFileType;
        _BackfileExPathAB = fileExPathAB ?? string.Empty;
        _BackfileExPathRaw = fileExPathRaw ?? string.Empty;
        _BackdownloadTask = StartTask(BackDownloadNextAppZip());
    }

    /// <summary>Stops pre-caching, resets the queue state and ends the background's requests.</summary>
    public void BackCancelDownload()
    {
        Log.Info("BackCancelDownload");
        _backgroundGeneration++;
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
        DisposeRequests(_backgroundRequests, background: true);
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

        while (BackCheckSubAppInstalled(queue[i]._ProjectName, _BackdownloadFileType, _BackfileExPathAB, _BackfileExPathRaw))
        {
            i++;
            if (i >= queue.Count)
            {
                BackCancelDownload();
                Log.Info("All Download, nothing to download");
                return;
            }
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

        var generation = _backgroundGeneration;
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

        if (!IsSafeAppName(a, out var refused)
            || !TryUnpackFolder(_BackfileExPathAB, out var bundleFolder, out refused)
            || !TryUnpackFolder(_BackfileExPathRaw, out var rawFolder, out refused))
        {
            Log.Error($"AppUpdateAndDownloader>> BackDownloadSonApp refused \"{a}\": {refused}");
            BackCancelDownload();
            RaiseBackFail(a);
            yield break;
        }

        var p = PersistentRoot + "/";
        yield return CheckURL(a, v);

        var start = EngineClock.Current.UnixTimeMilliseconds;
        var from = _currUrls.url;
        var subAppId = BackgroundAppId(a);
        AnalyticsManager.SendEvent("download_start", DownloadParameters(subAppId, from, "yes", null), false);
        yield return Wait.EndOfFrame;

        yield return BackDownloadZip(a + ".zip", p + a + ".zip", 1, 2);
        if (generation != _backgroundGeneration)
        {
            yield break;
        }

        if (!File.Exists(p + a + ".zip"))
        {
            FailBackground(a, subAppId, from, "its package " + a + ".zip is missing");
            yield break;
        }

        ContentFiles.TryDelete(p + a + ".txt");
        var unpacked = new UnzipOutcome();
        yield return UnZip(p + a + ".zip", bundleFolder, unpacked);
        if (!unpacked.Succeeded)
        {
            FailBackground(a, subAppId, from, "its package " + a + ".zip does not unpack");
            yield break;
        }

        yield return Wait.EndOfFrame;

        yield return BackDownloadZip(a + "raw.zip", p + a + "raw.zip", 2, 2);
        if (generation != _backgroundGeneration)
        {
            yield break;
        }

        if (!File.Exists(p + a + "raw.zip"))
        {
            FailBackground(a, subAppId, from, "its package " + a + "raw.zip is missing");
            yield break;
        }

        var raw = new UnzipOutcome();
        yield return UnZip(p + a + "raw.zip", rawFolder, raw);
        if (!raw.Succeeded)
        {
            FailBackground(a, subAppId, from, "its package " + a + "raw.zip does not unpack");
            yield break;
        }

        var url = FileListUrl(_currUrls, GetResRootPath(v), a);
        Log.Info("Download..." + url);
        var request = WebRequest.Get(url);
        _request = request;
        Track(request, background: true);
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success || request.ResponseCode != 200)
        {
            Release(request);
            FailBackground(a, subAppId, from, "its file list was not fetched");
            yield break;
        }

        var listText = request.DownloadHandler!.Text ?? string.Empty;
        Release(request);
        if (!WriteInstalledList(a, p + a + ".txt", listText, v))
        {
            FailBackground(a, subAppId, from, "its file list cannot be written");
            yield break;
        }

        ContentFiles.TryDelete(PersistentRoot + "/" + a + "bytes.zip");
        yield return Wait.EndOfFrame;
        ContentFiles.TryDelete(p + a + ".zip");
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        ContentFiles.TryDelete(p + a + "raw.zip");
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;

        var seconds = (int)((EngineClock.Current.UnixTimeMilliseconds - start) / 1000);
        AnalyticsManager.SendEvent("download_completed", DownloadParameters(subAppId, from, "yes", seconds), false);
        RaiseBackProgress(1f);
        if (generation != _backgroundGeneration)
        {
            yield break;
        }

        RaiseBackComplete(a);
        if (generation == _backgroundGeneration)
        {
            CheckStartNewDownload();
        }
    }

    /// <summary>One package of a background download, as a frame task; a failure drops the queue and reports <see cref="OnBackFail"/>.</summary>
    public IEnumerator BackDownloadZip(string fileUrl, string localUrl, int step, int total)
    {
        var generation = _backgroundGeneration;
        var (a, b) = BackgroundStep(step, total);
        yield return DownLoadCore(fileUrl, localUrl, f => RaiseBackProgress(a + (b * f)), null, () =>
        {
            // The cancel ends the chain here, so the failure event goes out with it.
            var name = _currentSonApp;
            AnalyticsManager.SendEvent("download_fail", DownloadParameters(BackgroundAppId(name), _currUrls.url, "yes", null), false);
            BackCancelDownload();
            RaiseBackFail(name);
        }, isZip: true, autoMoveFile: false, background: true);
        if (generation != _backgroundGeneration)
        {
            yield break;
        }

        RaiseBackProgress(a + b);
        yield return Wait.EndOfFrame;
    }

    /// <summary>"sub_app_id" of the background: every "level" becomes "room"; "Level" stays.</summary>
    internal static string BackgroundAppId(string app) => app.Replace("level", "room", StringComparison.Ordinal);

    /// <summary>(a, b) of a background package step: its fraction f is reported as a + b × f.</summary>
    internal static (float A, float B) BackgroundStep(int step, int total) => (total, step) switch
    {
        (1, _) => (0f, 1f),
        (3, 1) => (0f, 0.1f),
        (3, 2) => (0.1f, 0.4f),
        (3, 3) => (0.5f, 0.4f),
        (3, _) => (0f, 0f),
        (_, 1) => (0f, 0.7f),
        (_, 2 or 3) => (0.7f, 0.3f),
        _ => (0f, 0f),
    };

    private bool IsSameQueue(List<SubAppConfig> subAppList)
    {
        var queue = _BacksubAppList;
        if (_BackdownloadTask is null || queue is null || queue.Count != subAppList.Count)
        {
            return false;
        }

        for (var i = 0; i < queue.Count; i++)
        {
            var given = subAppList[i];
            if (given is null || queue[i]._ProjectName != given._ProjectName || queue[i]._Version != given._Version)
            {
                return false;
            }
        }

        return true;
    }

    private void FailBackground(string a, string subAppId, string from, string why)
    {
        Log.Error($"AppUpdateAndDownloader>> {a} is not pre-cached: {why}");
        AnalyticsManager.SendEvent("download_fail", DownloadParameters(subAppId, from, "yes", null), false);
        BackCancelDownload();
        RaiseBackFail(a);
    }
}
