/*
 * Works through one shared queue of missing icons and self-promotion media, a single download at a
 * time. InitData fills moregameList and vitialList first; AddMoregameIconAndVitial then compares
 * them with the disk and appends what is absent to DownloadList, and StartDownloads sets the
 * routine going. A DownloadFile run handles the entry at the head and starts its own successor,
 * until the queue is empty or free space is too low. Failed entries move to the back for a later
 * pass. File names taken from the document go through ResolveInside, and URLs through MediaUrl.
 */
using System.Collections;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Services.Sdk;

/// <summary>The promotion download queue: missing icons and self-promotion media, fetched one at a time.</summary>
public sealed partial class SDKManager
{
    /// <summary>
    /// Seconds to wait before failed entries are tried again: 0.1 for the first such pass, 60 once
    /// DownloadFile has raised it.
    /// </summary>
    private float failDelay = 0.1f;

    private float wait_time;
    private bool isWait;
    /// <summary>
    /// The newest run of the chain. A run stores its successor here before it ends, so IsRunning
    /// covers the whole chain and not just one entry.
    /// </summary>
    private FrameTask? _downloadTask;
    private bool _downloadStopped;

    /// <summary>Marks installed apps, loads icons already on disk and queues the missing media, interleaved.</summary>
    public void AddMoregameIconAndVitial()
    {
        // Icons wait here and not in DownloadList, so that the loop over vitialList can place them
        // between the media.
        var pending = new List<DownloadStruct>();
        var onDisk = new List<(MoregameStruct App, string Path)>();
        var ios = Application.Platform == RuntimePlatform.IPhonePlayer;
        var iconDir = fileDir + "/moregame/";
        var vitialDir = fileDir + "/vitial/";
        foreach (var app in moregameList ?? [])
        {
            if (IsAppInstall(ios ? app.deeplink : app.store_id))
            {
                app.isInstall = true;
                Log.Debug("IsAppInstall " + app.store_id);
                continue;
            }

            // The name comes from the document and becomes a path that is written to, so an icon
            // whose name does not resolve inside the folder is left out.
            if (ResolveInside(iconDir, app.icon_name) is not { } iconPath)
            {
                continue;
            }

            if (File.Exists(iconPath))
            {
                // An existing file counts as complete, because WriteBeside moves a download to its
                // final name only after all bytes are written.
                onDisk.Add((app, iconPath));
            }
            else if (!pending.Exists(d => d.url == app.icon) && !Queued(app.icon))
            {
                pending.Add(new DownloadStruct { path = iconPath, url = app.icon, type = DownloadType.Moregame });
            }
        }

        LoadIconsOnWorker(onDisk);
        var c = 0;
        foreach (var item in vitialList ?? [])
        {
            if (IsAppInstall(ios ? item.deeplink : item.store_id))
            {
                item.isInstall = true;
                Log.Debug("IsAppInstall " + item.store_id);
                continue;
            }

            var queued = false;
            // Set even when the file is already there or the name is refused, since ItemName
            // builds the event label from it.
            item.video_name = FileNameOf(item.video_download_url);
            if (ResolveInside(vitialDir, item.video_name) is { } videoPath)
            {
                if (File.Exists(videoPath))
                {
                    item.video_exist = true;
                }
                else if (!Queued(item.video_download_url))
                {
                    DownloadList.Add(new DownloadStruct { path = videoPath, url = item.video_download_url, type = DownloadType.Ads });
                    queued = true;
                }
            }

            item.image_name = FileNameOf(item.image_download_url);
            if (ResolveInside(vitialDir, item.image_name) is { } imagePath)
            {
                if (File.Exists(imagePath))
                {
                    item.image_exist = true;
                }
                else if (!Queued(item.image_download_url))
                {
                    DownloadList.Add(new DownloadStruct { path = imagePath, url = item.image_download_url, type = DownloadType.Ads });
                    queued = true;
                }
            }

            // Counts items with something newly queued, not files: an item missing both video and
            // image adds one.
            if (queued)
            {
                c++;
            }

            // The first item's media go ahead of one icon, and the second item's media ahead of
            // all remaining icons. With two items missing media and icons A, B, C the order is
            // media 1, A, media 2, B, C.
            if (c == 2)
            {
                DownloadList.AddRange(pending);
                pending.Clear();
            }
            else if (c == 1 && pending.Count > 0)
            {
                DownloadList.Add(pending[0]);
                pending.RemoveAt(0);
            }
        }
    }

    // The icons already on disk decode on a worker, in the list's order, and each is set on the main thread,
    // where the promotion button looks for it at its next turn; the start's frames do not wait for them.
    private static void LoadIconsOnWorker(List<(MoregameStruct App, string Path)> icons)
    {
        if (icons.Count == 0)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            foreach (var (app, path) in icons)
            {
                if (ReadIcon(path) is { } texture)
                {
                    MainThread.Post(() => app.sprite = Sprite.Create(texture));
                }
            }
        });
    }

    /// <summary>Starts the download routine unless one is already working on the queue or space ran out.</summary>
    private void StartDownloads(int times)
    {
        // Two chains at once would both take the entry at index 0 and fetch it twice.
        if (_downloadStopped || (_downloadTask is { } running && running.IsRunning))
        {
            return;
        }

        _downloadTask = StartTask(DownloadFile(times));
    }

    private IEnumerator DownloadFile(int times)
    {
        if (DownloadList.Count == 0)
        {
            yield return Wait.EndOfFrame;
            Log.Debug("SDKManage Download finish");
            yield break;
        }

        var head = DownloadList[0];
        // Failures go to the back, so a flagged head means the unflagged entries before it have
        // had their turn. All flags are cleared after the pause; otherwise the next run would stop
        // here again. The new pass gives one attempt per entry.
        if (head.failFlag)
        {
            yield return Wait.Seconds(failDelay);
            foreach (var entry in DownloadList)
            {
                entry.failFlag = false;
            }

            failDelay = 60f;
            _downloadTask = StartTask(DownloadFile(1));
            yield break;
        }

        // The first three images download freely. After that any head, icons included, is held
        // here and checked once a second until canDownloadVesk is set.
        while (!canDownloadVesk && downloadNum >= 3)
        {
            isWait = true;
            yield return Wait.Seconds(1f);
        }

        VitialStruct? item = null;
        var isImage = false;
        if (head.type == DownloadType.Ads)
        {
            // May find nothing if vitialList was replaced since the entry was queued; the file is
            // then still fetched, but without events or exist flags. When one URL serves as both
            // image and video, it is treated as the image.
            item = Array.Find(vitialList ?? [], v => v.image_download_url == head.url || v.video_download_url == head.url);
            if (item is not null)
            {
                isImage = item.image_download_url == head.url;
                SendEvent(isImage ? "vesk_vitial_image_download_start" : "vesk_vitial_video_download_start", ItemName(item, isImage), string.Empty);
            }
        }

        for (var i = 0; i < times; i++)
        {
            using var request = WebRequest.Get(MediaUrl(head.url));
            yield return request.SendWebRequest();
            var ok = request.Result is not (WebRequestResult.ConnectionError or WebRequestResult.ProtocolError);
            if (ok)
            {
                Log.Debug("SDKManage Download success:" + head.path);
                // A failed write counts as a failed attempt, just like a failed transfer.
                ok = WriteBeside(head.path, request.DownloadHandler?.Data ?? []);
            }
            else
            {
                Log.Debug("SDKManage Download fail:" + head.url);
            }

            if (!ok)
            {
                // With times at 3, the first two failures retry at once and the third flags the
                // entry and moves it to the back. Entries may have been appended during the
                // request, which is why the entry is removed by reference.
                if (i == times - 1)
                {
                    head.failFlag = true;
                    DownloadList.Remove(head);
                    DownloadList.Add(head);
                }

                continue;
            }

            if (head.type == DownloadType.Ads && item is not null && isImage)
            {
                item.image_exist = true;
                SendEvent("vesk_vitial_image_download_success", ItemName(item, true), string.Empty);
                downloadNum++;
                yield return Wait.Seconds(1f);
            }
            else if (head.type == DownloadType.Ads && item is not null)
            {
                item.video_exist = true;
                SendEvent("vesk_vitial_video_download_success", ItemName(item, false), string.Empty);
            }
            else if (head.type == DownloadType.Moregame && Array.Find(moregameList ?? [], m => m.icon == head.url) is { } app)
            {
                app.sprite = LoadSprite(head.path, true);
            }

            DownloadList.Remove(head);
            break;
        }

        // Checked after failures too. The successor inherits times, so a retry pass keeps its
        // single attempt for the entries that follow.
        if (CurrentFreeDiskSpace() > 50)
        {
            _downloadTask = StartTask(DownloadFile(times));
        }
        else
        {
            _downloadStopped = true;
        }
    }

    /// <summary>
    /// Compares URLs as the document writes them, before MediaUrl resolves them.
    /// </summary>
    private bool Queued(string url) => DownloadList.Exists(d => d.url == url);

    /// <summary>
    /// Where a media URL of the document points: an http(s) URL as it is, and one without a scheme relative to the
    /// document's own URL, so that a document and its media can be served together from any web server.
    /// </summary>
    public string MediaUrl(string url)
    {
        if (string.IsNullOrEmpty(url) || IsWebUrl(url))
        {
            return url ?? string.Empty;
        }

        // With the document at /cfg/sdk.json, "media/a.mp4" resolves to /cfg/media/a.mp4. IsWebUrl
        // must come first, as it ensures that new Uri can parse downloadurl. If either test fails,
        // the URL is returned unchanged.
        return IsWebUrl(downloadurl) && Uri.TryCreate(new Uri(downloadurl), url, out var resolved) ? resolved.AbsoluteUri : url;
    }

    /// <summary>
    /// The scheme test matters because a rooted path such as "/a.png" can parse as an absolute file
    /// URI on Unix.
    /// </summary>
    private static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The media file name up to its first full stop, "-rank" and the item's rank.</summary>
    private static string ItemName(VitialStruct item, bool image)
    {
        var name = image ? item.image_name : item.video_name;
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        // "promo.v2.mp4" with rank 3 gives "promo-rank3".
        return (dot < 0 ? name : name[..dot]) + "-rank" + item.rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The last path segment of a URL, without query or fragment, unescaped.</summary>
    private static string FileNameOf(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        // The query is cut first because it may hold slashes of its own, and unescaping comes last
        // so that an escaped slash does not split the path. "a/b%20c.mp4?x=1/2" gives "b c.mp4"; a
        // URL ending in a slash gives an empty name, which ResolveInside refuses.
        var end = url.IndexOfAny(['?', '#']);
        var path = end < 0 ? url : url[..end];
        return Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
    }

    /// <summary>The file <paramref name="name"/> inside <paramref name="folder"/>, or none (logged) when it would land elsewhere.</summary>
    private static string? ResolveInside(string folder, string? name)
    {
        // The folder must be passed with a trailing slash: GetFullPath keeps it, and the
        // comparison below expects root to end in a separator.
        var root = Path.GetFullPath(folder);
        if (!string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\']) < 0 && name is not ("." or ".."))
        {
            var full = Path.GetFullPath(Path.Combine(root, name));
            if (string.Equals(Path.GetDirectoryName(full) + Path.DirectorySeparatorChar, root, StringComparison.Ordinal))
            {
                return full;
            }
        }

        Log.Error("SDKManage refused promotion file name \"" + name + "\": it must be a plain file name inside " + folder);
        return null;
    }
}
