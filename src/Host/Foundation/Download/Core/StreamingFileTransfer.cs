using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// One response streamed into a local file, as both streaming requests run it. All file work happens on the
/// transfer's worker (<see cref="WorkerFileSink"/>): the body is written beside the local file as it arrives (and
/// md5-hashed, when a digest is to be checked) and moved into place, flushed, only when the whole body came with the status asked for; the main thread
/// sees progress and the outcome. A failed or disposed transfer leaves no file under the local name; a resumable one
/// keeps what it received for the next try. A refused local file fails at once without a request.
/// </summary>
internal sealed class StreamingFileTransfer
{
    private const int WorkerChunk = 512 * 1024;

    private readonly StreamingFamily _family;
    private readonly string _url;
    private readonly string? _fullPath;
    private readonly long _totalSize;
    private readonly bool _hash;
    private WorkerFileSink? _sink;
    private WebRequest? _request;
    private bool _finished;
    private bool _disposed;

    /// <summary>
    /// Starts the GET at once; with <paramref name="resume"/> it continues a partial left by an earlier try, and the
    /// file's md5 is computed on the way when the resume identity names a digest to check it against.
    /// </summary>
    public StreamingFileTransfer(string webUrl, string localFile, long totalSize, StreamingFamily family, ResumablePartial.Identity? resume = null)
    {
        ArgumentNullException.ThrowIfNull(webUrl);
        _family = family;
        _hash = resume?.Digest is not null;
        _url = webUrl;
        _totalSize = totalSize;
        if (!ContentPath.TryCheckLocalFile(localFile, out _fullPath, out var error))
        {
            Fail(error);
            return;
        }

        Send(resume);
    }

    /// <summary>True after a failure or a dispose before the end.</summary>
    public bool IsError { get; private set; }

    /// <summary>The local file the download ends up in.</summary>
    public string? LocalFile => _fullPath;

    /// <summary>Bytes of the file so far, bytes resumed from an earlier try included.</summary>
    public long Received => _sink?.Received ?? 0;

    /// <summary>The receiver's progress.</summary>
    public float Progress => _sink?.Progress ?? 0f;

    /// <summary>The md5 (lower-case hex) of the file, computed as it arrived; null unless it completed with a digest to check.</summary>
    public string? Md5 => _finished && !IsError ? _sink?.Md5 : null;

    /// <summary>True while the transfer runs; settles it once it has ended.</summary>
    public bool KeepWaiting()
    {
        if (_finished || _request is null || _sink is null)
        {
            return false;
        }

        // The worker refuses an answer it does not take before any byte of it is written, and lets go of the
        // partial before the failure arrives here, so the outcome is waited for rather than guessed from the status.
        if (!_request.IsDone)
        {
            return true;
        }

        Settle();
        return !_finished;
    }

    /// <summary>Stops a running transfer and releases the request.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_finished)
        {
            _finished = true;
            IsError = true;
            Stop();
        }

        Release();
    }

    private void Send(ResumablePartial.Identity? resume)
    {
        // The worker reads in larger pieces than a main-thread receiver would take: fewer calls per byte to write and hash.
        _sink = new WorkerFileSink(_fullPath!, _totalSize, Math.Max(_family.BufferSize, WorkerChunk), resume, _hash);
        _request = new WebRequest(_url, _sink);

        // The body must arrive as stored, so that its length and digest match the file on the server.
        _request.SetRequestHeader("Accept-Encoding", "");
        _request.StallTimeout = StallTime.Seconds;
        _request.SendWebRequest().Completed += _ => Settle();
    }

    private void Settle()
    {
        if (_finished || _request is null || _sink is null || !_request.IsDone)
        {
            return;
        }

        if (_sink.RestartDue && _request.ResponseCode == 416)
        {
            // The partial could not be continued; it is gone, and one fresh request fetches the file from zero.
            Log.Warning($"{_family.Name}>> {_url}: {_sink.Refusal}");
            Release();
            Send(resume: null);
            return;
        }

        if (_request.Result != WebRequestResult.Success || !_sink.Completed)
        {
            Fail(Describe());
            return;
        }

        if (_sink.ResumeFrom > 0)
        {
            Log.Info($"{_family.Name}>> {_url}: continued from byte {_sink.ResumeFrom}");
        }

        _finished = true;
    }

    private void Fail(string? detail)
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        IsError = true;
        Log.Error(_family.FailLine(_url, _request?.ResponseCode ?? 0));
        if (detail is not null)
        {
            Log.Error(_family.DetailLine(_url, detail));
        }

        Stop();
    }

    /// <summary>No commit may follow; one that came first is undone, so the local name holds nothing of a stopped transfer.</summary>
    private void Stop()
    {
        _request?.Abort();
        if (_sink?.Stop() == true && _fullPath is not null)
        {
            try
            {
                File.Delete(_fullPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{_family.Name}>> cannot delete \"{_fullPath}\": {ex.Message}");
            }
        }
    }

    private void Release()
    {
        try
        {
            _request?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Warning($"{_family.Name}>> disposing the request for {_url}: {ex.Message}");
        }
    }

    private string Describe()
    {
        var request = _request!;
        var sink = _sink!;
        if (sink.Refusal is { } refusal)
        {
            return refusal;
        }

        var expected = sink.ExpectedCode;
        if (request.ResponseCode > 0 && request.ResponseCode != expected)
        {
            return $"the server answered {request.ResponseCode} instead of {expected}" + (request.Error is { } e ? $" ({e})" : "");
        }

        return request.Error ?? $"the body ended after {sink.Received} of {sink.Total} bytes";
    }
}
