using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;

namespace CustomDownloader;

/// <summary>
/// Streams one remote file into a local file with a single GET. The body is written beside the local file
/// (its name plus a tag and ".part") and moved into place only when the whole body arrived with status 200, so the
/// local file never holds a partial or an error body. A failed or disposed download leaves neither file.
/// </summary>
public sealed class SingleStreamingWebRequest : BaseCustomWebRequest
{
    private const int BufferSize = 65536;

    private readonly PartialFile? _fs;
    private readonly WebRequest? _request;
    private readonly SingleStreamingDownloader? _downloader;
    private readonly string _url;
    private bool _finished;
    private bool _disposed;

    /// <summary>
    /// Deletes <paramref name="localFile"/> and starts the download at once. <paramref name="totalSize"/> is the
    /// expected size (0 when unknown); the server's content length replaces it. A local file outside the
    /// persistent and cache roots is refused: the request then reports an error without sending anything.
    /// </summary>
    public SingleStreamingWebRequest(string webUrl, string localFile, long totalSize)
    {
        ArgumentNullException.ThrowIfNull(webUrl);
        _url = webUrl;
        _fs = PartialFile.Create(localFile, out var error);
        if (_fs is null)
        {
            Fail(error);
            return;
        }

        _downloader = new SingleStreamingDownloader(_fs.Stream, new byte[BufferSize], totalSize);
        _request = new WebRequest(webUrl, _downloader);

        // The body must arrive as stored, so that its length and digest match the file on the server.
        _request.SetRequestHeader("Accept-Encoding", "");
        _downloader.Request = _request;
        _request.SendWebRequest().Completed += _ => Settle();
    }

    /// <summary>The local file the download ends up in.</summary>
    public string? LocalFile => _fs?.FinalPath;

    /// <inheritdoc />
    public override float Progress => _downloader?.GetProgress() ?? 0f;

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

    /// <summary>Stops a running download (its partial file is deleted) and releases the request.</summary>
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
            Log.Warning($"SingleStreamingWebRequest>> disposing the request for {_url}: {ex.Message}");
        }
    }

    private void Settle()
    {
        if (_finished || _request is null || _downloader is null || _fs is null)
        {
            return;
        }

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
        Log.Error("SingleStreamingWebRequest fail:" + _url);
        if (detail is not null)
        {
            Log.Error("SingleStreamingWebRequest>> " + detail);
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

        if (request.Error is { } error)
        {
            return error;
        }

        return $"the body ended after {downloader.ReceivedLength} of {downloader.TotalLength} bytes";
    }
}
