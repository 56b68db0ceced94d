using System.Collections;
using System.Globalization;
using CustomDownloader;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Download;

namespace Playhouse.Host.Content;

/// <summary>
/// Fetches one file from the chosen server into the persistent root through the streaming request. A package
/// whose meta file names the digest of the local copy is not fetched again; one that arrives different from its
/// meta file is deleted. A file fetched beside its target is moved into place when complete.
/// </summary>
internal static class PackageDownloader
{
    /// <summary>The download, as a frame routine.</summary>
    public static FrameRoutine<PackageDownloadResult> Download(PackageDownloadRequest request) => FrameRoutine.Of<PackageDownloadResult>(Run(request));

    /// <summary>Reads a package's meta file (the package URL + ".txt"), as a frame routine; null when it is not there.</summary>
    public static FrameRoutine<string?> FetchMeta(string zipUrl, ConfigUrls server, ContentOperation operation) =>
        FrameRoutine.Of<string?>(RunFetchMeta(zipUrl, server, operation));

    /// <summary>A local target must be a file path inside the persistent root.</summary>
    public static bool TryLocalTarget(string localUrl, out string full, out string why)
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

        if (!ContentPath.IsInside(Application.PersistentDataPath, resolved))
        {
            why = $"\"{localUrl}\" is outside the persistent root \"{Application.PersistentDataPath}\"";
            return false;
        }

        full = resolved;
        why = string.Empty;
        return true;
    }

    private static IEnumerator RunFetchMeta(string zipUrl, ConfigUrls server, ContentOperation operation)
    {
        var request = operation.Track(WebRequest.Get(ContentUrls.WithSuffix(zipUrl + ".txt", server)));
        yield return request.SendWebRequest();
        string? meta = null;
        if (request.Result == WebRequestResult.Success)
        {
            if (ResponseText.TryRead(request, out var text, out var why))
            {
                meta = text;
            }
            else
            {
                Log.Warning($"AppUpdateAndDownloader>> the meta file {request.Url} is not used: {why}");
            }
        }

        operation.Release(request);
        yield return FrameRoutine.Return(meta);
    }

    private static IEnumerator Run(PackageDownloadRequest request)
    {
        var local = request.Local;
        var server = request.Server;
        var url = ContentUrls.PackageUrl(server, request.RootPath, request.FileUrl);
        string? meta = null;
        long totalSize = 0;
        string? expectedDigest = null;
        long expectedSize = -1;
        if (request.IsZip)
        {
            var metaFetch = FetchMeta(url, server, request.Operation);
            yield return metaFetch;
            meta = metaFetch.Result;
            var fields = string.IsNullOrEmpty(meta?.Trim()) ? [] : meta.Trim().Split('|');
            if (fields.Length == 2)
            {
                string? localDigest = null;
                if (File.Exists(local))
                {
                    // A whole package takes a tenth of a second to hash: never on the main thread.
                    var hashing = Task.Run(() => ContentFiles.Md5IfPresent(local));
                    while (!hashing.IsCompleted)
                    {
                        yield return null;
                    }

                    localDigest = hashing.Result;
                }

                if (ContentFiles.SameDigest(localDigest, fields[0]))
                {
                    Log.Debug("Download...和本地相同:" + local);
                    yield return FrameRoutine.Return(new PackageDownloadResult(true, meta, 0));
                    yield break;
                }

                if (long.TryParse(fields[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) && size >= 0)
                {
                    totalSize = size;
                    expectedSize = size;
                    expectedDigest = fields[0].Trim();
                }
                else
                {
                    Log.Warning($"AppUpdateAndDownloader>> the meta file of {url} gives no size (\"{fields[1]}\"); it is not used");
                }
            }
        }

        url = ContentUrls.WithSuffix(url, server);
        Log.Debug("Download..." + url);
        var target = request.AutoMoveFile ? local + "_" : local;
        var stream = request.IsZip ? new SingleStreamingWebRequest(url, target, totalSize, expectedDigest) : new SingleStreamingWebRequest(url, target, totalSize);
        var download = request.Operation.Track(stream);
        stream.OnProgress = request.Progress;
        yield return download;
        var failed = download.IsError;
        request.Operation.Release(download);
        if (!failed && expectedDigest is not null && !MatchesMeta(stream, expectedDigest, expectedSize, url))
        {
            failed = true;
        }

        if (!failed && request.AutoMoveFile && !request.IsZip && File.Exists(target)
            && ModuleGate.Problem(Application.PersistentDataPath, path => path == Path.GetFullPath(local) ? target : null) is { } refused)
        {
            Log.Error("AppUpdateAndDownloader>> " + refused);
            failed = true;
        }

        if (!failed && request.AutoMoveFile && !request.IsZip && File.Exists(target))
        {
            try
            {
                File.Move(target, local, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"AppUpdateAndDownloader>> cannot move \"{target}\" into place: {ex.Message}");
                failed = true;
            }
        }

        if (failed)
        {
            ContentFiles.TryDelete(target);
        }

        yield return FrameRoutine.Return(new PackageDownloadResult(!failed, meta, totalSize));
    }

    /// <summary>
    /// A package that does not match its meta file is not taken: a truncated or stale download must not be unpacked.
    /// The digest is the one computed while the bytes arrived, so the finished file is not read again.
    /// </summary>
    private static bool MatchesMeta(SingleStreamingWebRequest download, string digest, long size, string url)
    {
        var length = download.Received;
        var actual = download.Md5;
        if (length == size && ContentFiles.SameDigest(actual, digest))
        {
            return true;
        }

        Log.Error($"AppUpdateAndDownloader>> {url}: the download ({length} bytes, md5 {actual}) does not match its meta file ({size} bytes, md5 {digest})");
        return false;
    }
}
