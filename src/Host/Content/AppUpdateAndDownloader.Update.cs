using System.Collections;
using CustomDownloader;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Download;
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
        _foregroundGeneration++;
        _backgroundGeneration++;
        StopAllTasks();
        _foreground.Clear();
        DisposeRequests(_foregroundRequests, background: false);
        DisposeRequests(_backgroundRequests, background: false);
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
        var generation = _foregroundGeneration;
        if (!AppConst.UpdateMode)
        {
            yield return Wait.EndOfFrame;
            RaiseComplete(app);
            yield break;
        }

        if (!TryAppPath(app, ".txt", out var listPath, out var refused))
        {
            Log.Error($"AppUpdateAndDownloader>> UpdateGame refused \"{app}\": {refused}");
            yield return Wait.EndOfFrame;
            RaiseFailThenComplete(app, generation);
            yield break;
        }

        var rootPath = GetResRootPath(_currentVersion);
        yield return CheckURL(app, -1, updatePass: true);
        var server = _currUrls;
        var root = PersistentRoot;

        var oldList = ReadListQuietly(listPath);
        var url = FileListUrl(server, rootPath, app);
        var request = WebRequest.Get(url);
        _request = request;
        Track(request, background: false);
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Release(request);
            Log.Error("AppUpdateAndDownload>> 更新失败:" + url);
            StoreListState("failed");
            RaiseFailThenComplete(app, generation);
            yield break;
        }

        StoreListState("success");
        var text = request.DownloadHandler!.Text ?? string.Empty;
        Log.Info("Download..." + request.ResponseCode + " === " + url);
        Log.Info("downloadHandler..." + text);
        var newList = FileList.SplitLines(text);
        Release(request);

        var fetch = new List<DownloadSingleFiles.Asset>();
        var moves = new List<PendingMove>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in newList)
        {
            if (!FileList.IsEntryLine(line))
            {
                continue;
            }

            if (!TryReadEntry(app, line, root, seen, out var name, out var digest, out var local))
            {
                continue;
            }

            var temp = local + "_";
            if (!File.Exists(local))
            {
                Log.Info("如果本地没有，则表示需要更新..." + local);
                Fetch();
            }
            else if (!oldList.ContainsKey(name))
            {
                Log.Error("localfile ---" + local);
                Log.Error("如果老的md5没有，也表示需要更新...");
                Fetch();
            }
            else if (File.Exists(temp))
            {
                if (ContentFiles.SameDigest(ContentFiles.Md5IfPresent(temp), digest))
                {
                    moves.Add(new PendingMove(local, digest));
                }
                else
                {
                    ContentFiles.TryDelete(temp);
                    Log.Info("如果不相等那么就删除这个文件..." + local);
                    Fetch();
                }
            }
            else
            {
                var localDigest = ContentFiles.Md5IfPresent(local) ?? string.Empty;
                if (!ContentFiles.SameDigest(localDigest, digest))
                {
                    Log.Info(name);
                    Log.Error("localfile ---" + local);
                    Log.Info("如果新的md5和老的md5不等，则表示需要更新..." + localDigest + "..." + digest);
                    Fetch();
                }
            }

            void Fetch()
            {
                // A temporary copy left by an interrupted pass is reused when complete, otherwise replaced:
                // the file downloader never overwrites, so a stale one would be moved in as it is.
                if (File.Exists(temp))
                {
                    if (ContentFiles.SameDigest(ContentFiles.Md5IfPresent(temp), digest))
                    {
                        moves.Add(new PendingMove(local, digest));
                        return;
                    }

                    ContentFiles.TryDelete(temp);
                }

                fetch.Add(new DownloadSingleFiles.Asset(ContentFileUrl(server, rootPath, name, digest), temp));
                moves.Add(new PendingMove(local, digest));
            }
        }

        if (app != MAINAPP && fetch.Count > MaxSingleFiles)
        {
            DownloadSonApp(app, _currentVersion);
            yield break;
        }

        Log.Info("updateFiles.Count--" + fetch.Count);
        if (fetch.Count == 0)
        {
            FinishWithoutFetching(app, listPath, newList, moves, generation);
            yield break;
        }

        var subAppId = ForegroundAppId(app);
        AnalyticsManager.SendEvent("update_start", [new("sub_app_id", subAppId)], false);
        fetch.Reverse();
        var pass = new UpdatePass(app, listPath, newList, moves, generation, subAppId);
        DownloadSingleFiles.Instance.LoadGroup(fetch, _ => GroupLoaded(pass), _ => GroupFailed(pass), (_, f) =>
        {
            if (pass.Generation == _foregroundGeneration)
            {
                RaiseProgress(f);
            }
        });
    }

    /// <summary>"sub_app_id" of the foreground: every "level", then every "Level", becomes "room".</summary>
    internal static string ForegroundAppId(string app) =>
        app.Replace("level", "room", StringComparison.Ordinal).Replace("Level", "room", StringComparison.Ordinal);

    private static Dictionary<string, string> ReadListQuietly(string path)
    {
        try
        {
            return FileList.ReadMap(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppUpdateAndDownloader>> the file list \"{path}\" cannot be read ({ex.Message}); every listed file is fetched");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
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

    /// <summary>Reads one entry of a server list; an entry that would leave the persistent root or has no digest is refused.</summary>
    private static bool TryReadEntry(string app, string line, string root, HashSet<string> seen, out string name, out string digest, out string local)
    {
        local = string.Empty;
        if (!FileList.TrySplit(line, out name, out digest))
        {
            Log.Error($"AppUpdateAndDownloader>> {app}.txt: line \"{line.TrimEnd()}\" refused: it has no \"|\" between path and digest");
            return false;
        }

        if (!IsMd5(digest))
        {
            Log.Error($"AppUpdateAndDownloader>> {app}.txt: entry \"{name}\" refused: \"{digest}\" is not an md5 digest");
            return false;
        }

        if (!ContentPath.TryResolve(root, name, out var full, out var why))
        {
            Log.Error($"AppUpdateAndDownloader>> {app}.txt: entry refused: {why}");
            return false;
        }

        if (!seen.Add(name))
        {
            Log.Warning($"AppUpdateAndDownloader>> {app}.txt: entry \"{name}\" is listed twice; the first one counts");
            return false;
        }

        local = full;
        return true;
    }

    private static bool IsMd5(string digest) => digest.Length == 32 && digest.All(char.IsAsciiHexDigit);

    /// <summary>
    /// Nothing had to be fetched. Temporary copies that an interrupted pass left complete are moved in now and the
    /// server's list is written when the local one differs, so a pass cut off during its moves is finished by the
    /// next one. Moves made: <see cref="OnComplete"/>; none: <see cref="OnNoUpdate"/>.
    /// </summary>
    private void FinishWithoutFetching(string app, string listPath, string[] newList, List<PendingMove> moves, int generation)
    {
        var moved = 0;
        try
        {
            moved = MoveIntoPlace(moves);
            var local = File.Exists(listPath) ? File.ReadAllText(listPath) : null;
            if (moved > 0 || local is null || FileList.Join(newList) != local)
            {
                ContentFiles.WriteTextAtomic(listPath, FileList.Join(newList));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppUpdateAndDownloader>> finishing the files of {app} failed: {ex.Message}");
            RaiseFailThenComplete(app, generation);
            return;
        }

        if (moved > 0)
        {
            Log.Info("OnComplete " + app);
            RaiseComplete(app);
        }
        else
        {
            RaiseNoUpdate();
        }
    }

    private void GroupLoaded(UpdatePass pass)
    {
        if (pass.Generation != _foregroundGeneration)
        {
            return;
        }

        // The downloader keeps whatever a server answered; nothing moves in unless every file is what the list says.
        foreach (var move in pass.Moves)
        {
            var temp = move.Path + "_";
            var actual = ContentFiles.Md5IfPresent(temp);
            if (actual is not null && !ContentFiles.SameDigest(actual, move.Digest))
            {
                Log.Error($"AppUpdateAndDownloader>> {temp} has the digest {actual}, the list says {move.Digest}; it is not moved into place");
                ContentFiles.TryDelete(temp);
                GroupFailed(pass);
                return;
            }
        }

        AnalyticsManager.SendEvent("update_completed", [new("sub_app_id", pass.SubAppId)], false);
        try
        {
            MoveIntoPlace(pass.Moves);
            ContentFiles.WriteTextAtomic(pass.ListPath, FileList.Join(pass.NewList));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppUpdateAndDownloader>> moving the files of {pass.App} into place failed: {ex.Message}");
            pass.Moves.Clear();
            RaiseFailThenComplete(pass.App, pass.Generation);
            return;
        }

        pass.Moves.Clear();
        Log.Info("OnComplete " + pass.App);
        RaiseComplete(pass.App);
    }

    private void GroupFailed(UpdatePass pass)
    {
        if (pass.Generation != _foregroundGeneration)
        {
            return;
        }

        pass.Moves.Clear();
        if (DownloadSingleFiles.IsInited())
        {
            DownloadSingleFiles.Instance.DisposeAll();
        }

        AnalyticsManager.SendEvent("update_fail", [new("sub_app_id", pass.SubAppId)], false);
        RaiseFailThenComplete(pass.App, pass.Generation);
    }

    /// <summary>Replaces each file whose temporary copy exists by that copy; the rename replaces in one step.</summary>
    private static int MoveIntoPlace(List<PendingMove> moves)
    {
        var moved = 0;
        foreach (var move in moves)
        {
            var temp = move.Path + "_";
            if (!File.Exists(temp))
            {
                continue;
            }

            File.Move(temp, move.Path, overwrite: true);
            Log.Info("替换临时文件..." + move.Path);
            moved++;
        }

        return moved;
    }

    /// <summary><see cref="OnFail"/>, then <see cref="OnComplete"/> when that slot is still set and nothing new was started.</summary>
    private void RaiseFailThenComplete(string app, int generation)
    {
        RaiseFail(app);
        if (generation == _foregroundGeneration && OnComplete is not null)
        {
            RaiseComplete(app);
        }
    }

    private readonly record struct PendingMove(string Path, string Digest);

    private sealed record UpdatePass(string App, string ListPath, string[] NewList, List<PendingMove> Moves, int Generation, string SubAppId);
}
