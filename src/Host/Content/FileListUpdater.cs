using System.Collections;
using CustomDownloader;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Content;

/// <summary>
/// The file-by-file update of an app: fetches its list from the chosen server and compares every entry with the
/// file on disk (<see cref="Plan"/>), fetches what changed beside its target through the queued file downloader
/// (<see cref="FetchFiles"/>), and moves the files into place and writes the new list (<see cref="Apply"/>).
/// Files become visible only in the final moves; until then the previous ones stay in use.
/// </summary>
internal static class FileListUpdater
{
    /// <summary>The comparison of the server's list with the files on disk, as a frame routine.</summary>
    public static FrameRoutine<UpdatePlan> Plan(UpdatePassRequest request) => FrameRoutine.Of<UpdatePlan>(RunPlan(request));

    /// <summary>
    /// Fetches the plan's files (the last listed first) and checks each against its digest, as a frame routine:
    /// true when all arrived as listed. The first failure abandons the group.
    /// </summary>
    public static FrameRoutine<bool> FetchFiles(UpdatePlan plan, Action<float> progress, ContentOperation operation) =>
        FrameRoutine.Of<bool>(RunFetch(plan, progress, operation));

    /// <summary>Moves every complete temporary copy into place, then writes the new list; false (logged) when a move or the write fails.</summary>
    public static bool Apply(string app, string listPath, UpdatePlan plan)
    {
        try
        {
            MoveIntoPlace(plan.Moves);
            ContentFiles.WriteTextAtomic(listPath, FileList.Join(plan.NewList!));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppUpdateAndDownloader>> moving the files of {app} into place failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Nothing had to be fetched. Temporary copies that an interrupted pass left complete are moved in now and the
    /// server's list is written when the local one differs, so a pass cut off during its moves is finished by the
    /// next one. The number of files moved, or null (logged) when a move or the write failed.
    /// </summary>
    public static int? FinishWithoutFetching(string app, string listPath, UpdatePlan plan)
    {
        if (!ModulesVerify(plan.Moves))
        {
            return null;
        }

        try
        {
            var moved = MoveIntoPlace(plan.Moves);
            var joined = FileList.Join(plan.NewList!);
            var local = File.Exists(listPath) ? File.ReadAllText(listPath) : null;
            if (moved > 0 || local is null || joined != local)
            {
                ContentFiles.WriteTextAtomic(listPath, joined);
            }

            return moved;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppUpdateAndDownloader>> finishing the files of {app} failed: {ex.Message}");
            return null;
        }
    }

    private static IEnumerator RunPlan(UpdatePassRequest request)
    {
        var app = request.App;
        var server = request.Server;
        var root = Application.PersistentDataPath;
        var oldList = ReadListQuietly(request.ListPath);
        var url = ContentUrls.FileListUrl(request.WebUrl, server, request.RootPath, app);
        var listRequest = request.Operation.Track(WebRequest.Get(url));
        yield return listRequest.SendWebRequest();
        if (listRequest.Result != WebRequestResult.Success)
        {
            request.Operation.Release(listRequest);
            yield return FrameRoutine.Return(new UpdatePlan(url, null, [], []));
            yield break;
        }

        if (!ResponseText.TryRead(listRequest, out var text, out var unreadable))
        {
            request.Operation.Release(listRequest);
            Log.Error($"AppUpdateAndDownloader>> the file list of {app} from {url} is refused: {unreadable}; nothing is changed");
            yield return FrameRoutine.Return(UpdatePlan.Refusal(url));
            yield break;
        }

        Log.Debug("Download..." + listRequest.ResponseCode + " === " + url);
        Log.Debug("downloadHandler..." + text);
        var newList = FileList.SplitLines(text);
        request.Operation.Release(listRequest);
        if (!ListCheck.TryRead(app, text, out var entries))
        {
            yield return FrameRoutine.Return(UpdatePlan.Refusal(url));
            yield break;
        }

        var fetch = new List<DownloadSingleFiles.Asset>();
        var moves = new List<PendingMove>();
        foreach (var (name, digest, local) in entries)
        {
            var move = new PendingMove(local, digest);
            if (!File.Exists(local))
            {
                Log.Debug("如果本地没有，则表示需要更新..." + local);
                Fetch(move, name);
            }
            else if (!oldList.ContainsKey(name))
            {
                Log.Debug("localfile ---" + local);
                Log.Debug("如果老的md5没有，也表示需要更新...");
                Fetch(move, name);
            }
            else if (File.Exists(move.Temp))
            {
                if (ContentFiles.SameDigest(ContentFiles.Md5IfPresent(move.Temp), digest))
                {
                    moves.Add(move);
                }
                else
                {
                    ContentFiles.TryDelete(move.Temp);
                    Log.Debug("如果不相等那么就删除这个文件..." + local);
                    Fetch(move, name);
                }
            }
            else
            {
                var localDigest = ContentFiles.Md5IfPresent(local) ?? string.Empty;
                if (!ContentFiles.SameDigest(localDigest, digest))
                {
                    Log.Debug(name);
                    Log.Debug("localfile ---" + local);
                    Log.Debug("如果新的md5和老的md5不等，则表示需要更新..." + localDigest + "..." + digest);
                    Fetch(move, name);
                }
            }
        }

        RemoveLeftovers(app, root, entries, moves);
        yield return FrameRoutine.Return(new UpdatePlan(url, newList, fetch, moves));

        void Fetch(PendingMove move, string name)
        {
            // A temporary copy left by an interrupted pass is reused when complete, otherwise replaced:
            // the file downloader never overwrites, so a stale one would be moved in as it is.
            if (File.Exists(move.Temp))
            {
                if (ContentFiles.SameDigest(ContentFiles.Md5IfPresent(move.Temp), move.Digest))
                {
                    moves.Add(move);
                    return;
                }

                ContentFiles.TryDelete(move.Temp);
            }

            fetch.Add(new DownloadSingleFiles.Asset(ContentUrls.ContentFileUrl(request.WebUrl, server, request.RootPath, name, move.Digest), move.Temp));
            moves.Add(move);
        }
    }

    private static IEnumerator RunFetch(UpdatePlan plan, Action<float> progress, ContentOperation operation)
    {
        bool? loaded = null;
        var group = new List<DownloadSingleFiles.Asset>(plan.Fetch);
        group.Reverse();
        DownloadSingleFiles.Instance.LoadGroup(group, _ => loaded ??= true, _ => loaded ??= false, (_, f) =>
        {
            if (!operation.IsCancelled)
            {
                progress(f);
            }
        });
        while (loaded is null)
        {
            yield return null;
        }

        var ok = loaded.Value && ArrivedAsListed(plan.Moves) && ModulesVerify(plan.Moves);
        if (!ok && DownloadSingleFiles.IsInited())
        {
            DownloadSingleFiles.Instance.DisposeAll();
        }

        yield return FrameRoutine.Return(ok);
    }

    // The downloader keeps whatever a server answered; nothing moves in unless every file is what the list says.
    private static bool ArrivedAsListed(IReadOnlyList<PendingMove> moves)
    {
        foreach (var move in moves)
        {
            var actual = ContentFiles.Md5IfPresent(move.Temp);
            if (actual is not null && !ContentFiles.SameDigest(actual, move.Digest))
            {
                Log.Error($"AppUpdateAndDownloader>> {move.Temp} has the digest {actual}, the list says {move.Digest}; it is not moved into place");
                ContentFiles.TryDelete(move.Temp);
                return false;
            }
        }

        return true;
    }

    // A code module moves in only when it verifies with its signature as both will be after the moves.
    private static bool ModulesVerify(IReadOnlyList<PendingMove> moves)
    {
        var replacements = moves.Where(static m => File.Exists(m.Temp)).ToDictionary(static m => Path.GetFullPath(m.Path), static m => m.Temp, StringComparer.Ordinal);
        if (ModuleGate.Problem(Application.PersistentDataPath, path => replacements.GetValueOrDefault(path)) is not { } problem)
        {
            return true;
        }

        Log.Error("AppUpdateAndDownloader>> " + problem);
        return false;
    }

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

    /// <summary>
    /// Removes the temporary copies ("_") in the app's folders that this pass neither moves in nor fetches: what a
    /// failed or cancelled pass left for files the list no longer names, or names with another digest.
    /// </summary>
    private static void RemoveLeftovers(string app, string root, List<ListEntry> entries, List<PendingMove> moves)
    {
        var keep = new HashSet<string>(moves.Select(static m => m.Temp), StringComparer.Ordinal);
        keep.UnionWith(entries.Select(static e => e.Local));
        foreach (var folder in ContentOwnership.FoldersOf(app))
        {
            var full = Path.Join(root, folder);
            if (!Directory.Exists(full))
            {
                continue;
            }

            IEnumerable<string> leftovers;
            try
            {
                leftovers = [.. Directory.EnumerateFiles(full, "*_", SearchOption.AllDirectories)];
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"AppUpdateAndDownloader>> cannot look for leftovers in \"{full}\": {ex.Message}");
                continue;
            }

            foreach (var leftover in leftovers.Where(l => !keep.Contains(Path.GetFullPath(l))))
            {
                if (ContentFiles.TryDelete(leftover))
                {
                    Log.Info($"AppUpdateAndDownloader>> removed \"{leftover}\", left by an earlier pass of {app}");
                }
            }
        }
    }

    /// <summary>Replaces each file whose temporary copy exists by that copy; the rename replaces in one step.</summary>
    private static int MoveIntoPlace(IReadOnlyList<PendingMove> moves)
    {
        var moved = 0;
        foreach (var move in moves)
        {
            if (!File.Exists(move.Temp))
            {
                continue;
            }

            File.Move(move.Temp, move.Path, overwrite: true);
            Log.Debug("替换临时文件..." + move.Path);
            moved++;
        }

        return moved;
    }
}
