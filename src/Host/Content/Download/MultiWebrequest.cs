using System.Globalization;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;
using Playhouse.Host.Foundation.Download.Core;

namespace CustomDownloader;

/// <summary>
/// Fetches a file of known size as byte ranges in parallel, each written into place in one shared file.
/// The file is written beside the local file (its name plus a tag and ".part") and moved into place only when every
/// part has all of its bytes, flushed and moved on a pool worker while the wait goes on; a failed or disposed
/// download leaves neither file.
/// </summary>
public sealed class MultiWebrequest : BaseCustomWebRequest
{
    private const int BufferSize = 65536;

    // The worker reads in larger pieces than the part's own buffer: fewer calls per byte to write.
    private const int WorkerChunk = 512 * 1024;

    private readonly PartialFile? _fs;
    private readonly WebRequest?[] _requests;
    private readonly MultiCustomDownloader?[] _downloaders;
    private readonly int _blockCount;
    private readonly string _url;
    private Task<string?>? _commit;
    private bool _finished;
    private bool _disposed;

    /// <summary>
    /// Deletes <paramref name="localFile"/> and starts one request per part at once. The part size is
    /// <paramref name="totalSize"/> ÷ <paramref name="blockCount"/> rounded up; each part asks for exactly its own
    /// bytes, and parts that would start past the end are not requested.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative size or part count.</exception>
    public MultiWebrequest(string webUrl, string localFile, long totalSize, int blockCount)
    {
        ArgumentNullException.ThrowIfNull(webUrl);
        ArgumentOutOfRangeException.ThrowIfNegative(totalSize);
        ArgumentOutOfRangeException.ThrowIfNegative(blockCount);
        _url = webUrl;
        _blockCount = blockCount;
        _requests = new WebRequest?[blockCount];
        _downloaders = new MultiCustomDownloader?[blockCount];
        _fs = PartialFile.Create(localFile, out var error);
        if (_fs is null)
        {
            Fail(0, error);
            return;
        }

        if (totalSize == 0)
        {
            // Nothing to fetch: the file is complete empty.
            Settle(_fs.Commit());
            return;
        }

        if (blockCount == 0)
        {
            Fail(0, string.Create(CultureInfo.InvariantCulture, $"no parts were asked for {totalSize} bytes of {webUrl}"));
            return;
        }

        // Whole-number arithmetic: a float quotient is off by bytes for large files.
        var partSize = (totalSize / blockCount) + (totalSize % blockCount == 0 ? 0 : 1);
        for (var i = 0; i < blockCount; i++)
        {
            var start = i * partSize;
            if (start >= totalSize)
            {
                break;
            }

            var quota = Math.Min(partSize, totalSize - start);
            var downloader = new MultiCustomDownloader(_fs.Stream, start, quota, new byte[BufferSize]) { FileSize = totalSize };
            // Each part's bytes are written on its request's transfer worker; the main thread sees counters and the outcome.
            var request = new WebRequest(webUrl, downloader.OnWorker(WorkerChunk));
            request.SetRequestHeader("Accept-Encoding", "");
            request.StallTimeout = StallTime.Seconds;
            request.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={start}-{start + quota - 1}"));
            downloader.Request = request;
            _requests[i] = request;
            _downloaders[i] = downloader;
            request.SendWebRequest().Completed += _ => Evaluate();
        }
    }

    /// <summary>The local file the download ends up in.</summary>
    public string? LocalFile => _fs?.FinalPath;

    /// <summary>The Range header of each part, in order; null for a part that is not requested.</summary>
    internal IReadOnlyList<string?> Ranges => [.. _requests.Select(r => r?.GetRequestHeader("Range"))];

    /// <inheritdoc />
    public override float Progress
    {
        get
        {
            if (_blockCount == 0)
            {
                return _finished && !_isError ? 1f : 0f;
            }

            var sum = 0f;
            for (var i = 0; i < _blockCount; i++)
            {
                sum += _requests[i] is null || _downloaders[i] is not { } d ? 1f : d.GetProgress();
            }

            return sum / _blockCount;
        }
    }

    /// <inheritdoc />
    public override bool keepWaiting
    {
        get
        {
            ReportProgress(_downloaders.Sum(d => d?.ReceivedLength ?? 0));
            return Evaluate();
        }
    }

    /// <summary>Stops every running part (the partial file is deleted) and releases the requests.</summary>
    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_finished)
        {
            _finished = true;
            _isError = true;
            if (_commit is { } commit)
            {
                // Abandoned while its file was moved into place: the move is let finish, and its result removed.
                if (commit.GetAwaiter().GetResult() is null && _fs is not null)
                {
                    TryDeleteFinal(_fs.FinalPath);
                }
            }
            else
            {
                _fs?.Discard();
            }
        }

        foreach (var request in _requests)
        {
            try
            {
                request?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Warning($"MultiWebRequest>> disposing a part of {_url}: {ex.Message}");
            }
        }
    }

    /// <summary>True while parts are still missing bytes; settles the download once they all have them or one fails.</summary>
    private bool Evaluate()
    {
        if (_finished)
        {
            return false;
        }

        if (_commit is { } commit)
        {
            if (!commit.IsCompleted)
            {
                return true;
            }

            Settle(commit.GetAwaiter().GetResult());
            return false;
        }

        // A part that has its quota is done, however its request ends.
        for (var i = 0; i < _blockCount; i++)
        {
            if (_requests[i] is { IsDone: false } request && _downloaders[i] is { IsComplete: true })
            {
                request.Abort();
            }
        }

        var waiting = false;
        for (var i = 0; i < _blockCount; i++)
        {
            if (_requests[i] is not { } request || _downloaders[i] is not { } downloader || downloader.IsComplete)
            {
                continue;
            }

            var code = request.ResponseCode;
            if (request.IsDone || (code > 0 && code != 200 && code != 206))
            {
                Fail(code, Describe(request, downloader));
                return false;
            }

            waiting = true;
        }

        if (waiting)
        {
            return true;
        }

        // Every part has its bytes: the flush and the move take longer than a frame, so a pool worker does them.
        var file = _fs!;
        _commit = Task.Run(file.Commit);
        return true;
    }

    /// <summary>Ends the download with the result of its commit: null when the file is in place, else why not.</summary>
    private void Settle(string? error)
    {
        if (error is not null)
        {
            Fail(0, error);
            return;
        }

        _finished = true;
    }

    private static void TryDeleteFinal(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"MultiWebRequest>> cannot delete \"{path}\": {ex.Message}");
        }
    }

    private void Fail(long code, string? detail)
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        _isError = true;
        Log.Error("MultiWebRequest:" + code.ToString(CultureInfo.InvariantCulture));
        if (detail is not null)
        {
            Log.Error("MultiWebRequest>> " + detail);
        }

        foreach (var request in _requests)
        {
            request?.Abort();
        }

        _fs?.Discard();
    }

    private string Describe(WebRequest request, MultiCustomDownloader downloader)
    {
        if (downloader.Refusal is { } refusal)
        {
            return $"{_url}: {refusal}";
        }

        if (request.Error is { } error)
        {
            return $"{_url}: {request.GetRequestHeader("Range")}: {error}";
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"{_url}: {request.GetRequestHeader("Range")} ended after {downloader.ReceivedLength} of {downloader.Quota} bytes");
    }
}
