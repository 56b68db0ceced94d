using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// Streams a large response into a local file through a 256 KiB buffer while reporting progress. The body is
/// written beside the local file (its name plus a tag and ".part") and moved into place only when the whole body
/// arrived with status 200; a failed or disposed download leaves neither file.
/// </summary>
public sealed class StreamingWebRequest : BaseWebRequest
{
    private const int BufferSize = 262144;

    private readonly PartialFile? _fs;
    private readonly WebRequest? _request;
    private readonly StreamingDownloader? _downloader;
    private readonly string _url;
    private bool _finished;
    private bool _disposed;

    /// <summary>
    /// Deletes <paramref name="localFile"/> and sends the streaming GET at once. A local file outside the
    /// persistent and cache roots is refused: the request then reports an error without sending anything.
    /// </summary>
    public StreamingWebRequest(string webUrl, string localFile, long totalSize)
    {
        ArgumentNullException.ThrowIfNull(webUrl);
        _url = webUrl;
        _fs = PartialFile.Create(localFile, out var error);
        if (_fs is null)
        {
            Fail(error);
            return;
        }

        _downloader = new StreamingDownloader(_fs.Stream, new byte[BufferSize], totalSize);
        _request = new WebRequest(webUrl, _downloader);
        _request.SetRequestHeader("Accept-Encoding", "");
        _downloader.Request = _request;
        _request.SendWebRequest().Completed += _ => Settle();
    }

    /// <summary>The local file the download ends up in.</summary>
    public string? LocalFile => _fs?.FinalPath;

    /// <inheritdoc />
    public override float Progress => _downloader?.Progress ?? 0f;

    /// <inheritdoc />
    public override bool keepWaiting
    {
        get
        {
            OnProgress?.Invoke(Progress);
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
    }

    /// <inheritdoc />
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
            _fs?.Discard();
        }

        try
        {
            _request?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Warning($"StreamingWebRequest>> disposing the request for {_url}: {ex.Message}");
        }
    }

    private void Settle()
    {
        if (_finished || _request is null || _downloader is null || _fs is null)
        {
            return;
        }

        // A connection error counts as much as an error status: the file is complete only when all of it came.
        if (_request.Result != WebRequestResult.Success || _request.ResponseCode != 200 || !_downloader.BodyComplete)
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
        _isError = true;
        Log.Error("SingleStreamingWebRequest:" + (_request?.ResponseCode ?? 0));
        if (detail is not null)
        {
            Log.Error($"StreamingWebRequest>> {_url}: {detail}");
        }

        _request?.Abort();
        _fs?.Discard();
    }

    private string Describe()
    {
        var request = _request!;
        var downloader = _downloader!;
        if (downloader.Refusal is { } refusal)
        {
            return refusal;
        }

        if (request.ResponseCode > 0 && request.ResponseCode != 200)
        {
            return $"the server answered {request.ResponseCode} instead of 200" + (request.Error is { } e ? $" ({e})" : "");
        }

        return request.Error ?? $"the body ended after {downloader.ReceivedLength} of {downloader.TotalLength} bytes";
    }
}
