using System.Collections;
using CustomDownloader;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Download.Core;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Analytics;
using SQLiteExtension;

namespace Playhouse.Host.Content;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>A sub-app with more changed files than this is fetched as a whole package.</summary>
    internal const int MaxSingleFiles = 30;

    /// <summary>
    /// Brings an app's files up to date file by file: cancels everything running, then probes, fetches the app's
    /// file list and every file whose digest differs from the one on disk. A version of 0 or less means the
    /// configuration's wrapVersion. Ends with <see cref="OnNoUpdate"/> (nothing to fetch), <see cref="OnComplete"/>
    /// (files fetched and moved into place), or <see cref="OnFail"/> followed by <see cref="OnComplete"/> when that
    /// slot is still set (the list or a file was not fetched). A sub-app with more than 30 changed files is
    /// downloaded as a package instead.
    /// </summary>
    public void UpdateGame(string app, int version)
    {
        if (version <= 0)
        {
            version = AppConst.wrapVersion;
        }

        CancelDownload();
        _currentVersion = version;
        _currentSonApp = app;
        StartForeground(OnUpdateResource(app));
    }

    /// <summary>
    /// Stops every operation of the updater at once, foreground and background (the background queue state
    /// stays), with its requests and the queued file downloads. No callback follows.
    /// </summary>
    public void CancelDownload()
    {
        var foreground = RenewForeground();
        var background = RenewBackground();
        StopAllTasks();
        foreground.Cancel(logErrors: false);
        background.Cancel(logErrors: false);
        _customReq = null;
        _request = null;
        if (DownloadSingleFiles.IsInited())
        {
            var files = DownloadSingleFiles.Instance;
            files.DisposeAll();
            Destroy(files.SceneObject);
        }
    }

    /// <summary>One update pass of <paramref name="app"/>, as a frame task.</summary>
    public IEnumerator OnUpdateResource(string app)
    {
        var op = _foregroundOp;
        if (!AppConst.UpdateMode)
        {
            yield return Wait.EndOfFrame;
            RaiseComplete(app);
            yield break;
        }

        if (!AppFiles.TryAppPath(app, ".txt", out var listPath, out var refused))
        {
            Log.Error($"AppUpdateAndDownloader>> UpdateGame refused \"{app}\": {refused}");
            yield return Wait.EndOfFrame;
            RaiseFailThenComplete(app, op);
            yield break;
        }

        var rootPath = GetResRootPath(_currentVersion);
        yield return CheckURL(app, -1, updatePass: true);

        var planning = FileListUpdater.Plan(new UpdatePassRequest(app, listPath, _currUrls, rootPath, op, WebURL));
        yield return planning;
        var plan = planning.Result;
        if (plan.Refused)
        {
            // What arrived is not a list this app may write: nothing is changed, as when none arrived.
            StoreListState("failed");
            RaiseFailThenComplete(app, op);
            yield break;
        }

        if (plan.NewList is null)
        {
            Log.Error("AppUpdateAndDownload>> 更新失败:" + plan.ListUrl);
            StoreListState("failed");
            RaiseFailThenComplete(app, op);
            yield break;
        }

        StoreListState("success");
        if (app != MAINAPP && plan.Fetch.Count > MaxSingleFiles)
        {
            DownloadSonApp(app, _currentVersion);
            yield break;
        }

        Log.Info("updateFiles.Count--" + plan.Fetch.Count);
        if (plan.Fetch.Count == 0)
        {
            // Copies placed by a pass of this run that was cut off may not be on disk yet; the list claims them.
            var settled = DeliveryDurability.Current.WhenDurable();
            if (!settled.IsDone)
            {
                yield return settled;
            }

            switch (settled.Error is null ? FileListUpdater.FinishWithoutFetching(app, listPath, plan) : null)
            {
                case null:
                    RaiseFailThenComplete(app, op);
                    break;
                case > 0:
                    Log.Info("OnComplete " + app);
                    RaiseComplete(app);
                    break;
                default:
                    RaiseNoUpdate();
                    break;
            }

            yield break;
        }

        var subAppId = DownloadReport.ForegroundAppId(app);
        AnalyticsManager.SendEvent("update_start", [new("sub_app_id", subAppId)], false);
        var fetching = FileListUpdater.FetchFiles(plan, RaiseProgress, op);
        yield return fetching;
        if (!fetching.Result)
        {
            AnalyticsManager.SendEvent("update_fail", [new("sub_app_id", subAppId)], false);
            RaiseFailThenComplete(app, op);
            yield break;
        }

        AnalyticsManager.SendEvent("update_completed", [new("sub_app_id", subAppId)], false);

        // The new list claims the fetched files: they are made durable before it is written.
        var durable = DeliveryDurability.Current.WhenDurable();
        if (!durable.IsDone)
        {
            yield return durable;
        }

        if (durable.Error is not null || !FileListUpdater.Apply(app, listPath, plan))
        {
            RaiseFailThenComplete(app, op);
            yield break;
        }

        Log.Info("OnComplete " + app);
        RaiseComplete(app);
    }

    private static void StoreListState(string state)
    {
        try
        {
            SQLite.Instance.SetValue("mainapp", "mainapptxt", state);
        }
        catch (SQLiteException ex)
        {
            Log.Error("AppUpdateAndDownloader>> cannot record mainapptxt: " + ex.Message);
        }
    }

    /// <summary><see cref="OnFail"/>, then <see cref="OnComplete"/> when that slot is still set and the operation was not cancelled.</summary>
    private void RaiseFailThenComplete(string app, ContentOperation op)
    {
        RaiseFail(app);
        if (!op.IsCancelled && OnComplete is not null)
        {
            RaiseComplete(app);
        }
    }
}
