using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// One response streamed into a local file, as both streaming requests run it: the body is written beside the
/// local file (its name plus a tag and ".part") and moved into place only when the whole body arrived with status
/// 200; a failed or disposed transfer leaves neither file. A refused local file fails at once without a request.
/// </summary>
internal sealed class StreamingFileTransfer
{
    private readonly StreamingFamily _family;
    private readonly PartialFile? _fs;
    private readonly WebRequest? _request;
    private readonly StreamSink? _sink;
    private readonly string _url;
    private bool _finished;
    private bool _disposed;

    /// <summary>Deletes <paramref name="localFile"/> and sends the GET at once through the receiver <paramref name="receiver"/> makes.</summary>
    public StreamingFileTransfer(string webUrl, string localFile, long totalSize, StreamingFamily family, Func<FileStream, byte[], long, (DownloadHandlerScript Handler, StreamSink Sink)> receiver)
    {
        ArgumentNullException.ThrowIfNull(webUrl);
        _family = family;
        _url = webUrl;
        _fs = PartialFile.Create(localFile, out var error);
        if (_fs is null)
        {
            Fail(error);
            return;
        }

        (var handler, _sink) = receiver(_fs.Stream, new byte[family.BufferSize], totalSize);
        _request = new WebRequest(webUrl, handler);

        // The body must arrive as stored, so that its length and digest match the file on the server.
        _request.SetRequestHeader("Accept-Encoding", "");
        _request.StallTimeout = StallTime.Seconds;
        _sink.Request = _request;
        _request.SendWebRequest().Completed += _ => Settle();
    }

    /// <summary>True after a failure or a dispose before the end.</summary>
    public bool IsError { get; private set; }

    /// <summary>The local file the download ends up in.</summary>
    public string? LocalFile => _fs?.FinalPath;

    /// <summary>Bytes written so far.</summary>
    public long Received => _sink?.Received ?? 0;

    /// <summary>The receiver's progress.</summary>
    public float Progress => _sink?.Progress ?? 0f;

    /// <summary>True while the transfer runs; settles it once it has ended.</summary>
    public bool KeepWaiting()
    {
        if (_finished || _request is null)
        {
            return false;
        }

        var code = _request.ResponseCode;
        if (code > 0 && code != 200)
        {
            Fail(Describe());
            return false;
        }

        if (!_request.IsDone)
        {
            return true;
        }

        Settle();
        return false;
    }

    /// <summary>Stops a running transfer (its partial file is deleted) and releases the request.</summary>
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
            _fs?.Discard();
        }

        try
        {
            _request?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Warning($"{_family.Name}>> disposing the request for {_url}: {ex.Message}");
        }
    }

    private void Settle()
    {
        if (_finished || _request is null || _sink is null || _fs is null)
        {
            return;
        }

        // A connection error counts as much as an error status: the file is complete only when all of it came.
        if (_request.Result != WebRequestResult.Success || _request.ResponseCode != 200 || !_sink.BodyComplete)
        {
            Fail(Describe());
            return;
        }

        var error = _fs.Commit();
        if (error is not null)
        {
            Fail(error);
            return;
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

        _request?.Abort();
        _fs?.Discard();
    }

    private string Describe()
    {
        var request = _request!;
        var sink = _sink!;
        if (sink.Refusal is { } refusal)
        {
            return refusal;
        }

        if (request.ResponseCode > 0 && request.ResponseCode != 200)
        {
            return $"the server answered {request.ResponseCode} instead of 200" + (request.Error is { } e ? $" ({e})" : "");
        }

        return request.Error ?? $"the body ended after {sink.Received} of {sink.Total} bytes";
    }
}
