using Playhouse.Engine.Network;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// A GET whose body is kept in memory, as the queued downloaders use it. Only a complete 200 answer counts
/// as a success: an error status, a broken connection or a refused body is a failure.
/// </summary>
internal sealed class BufferedGet : IDisposable
{
    private WebRequest? _request;
    private bool _isLoading;

    public BufferedGet(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _isLoading = true;
        _request = WebRequest.Get(url);

        // Ask for the content as stored, without any content coding.
        _request.SetRequestHeader("Accept-Encoding", "");
        _request.StallTimeout = Core.StallTime.Seconds;
        _request.SendWebRequest();
    }

    /// <summary>The received bytes; null once disposed.</summary>
    public byte[]? Data => _request?.DownloadHandler?.Data;

    /// <summary>Why the download failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True once the transfer has ended badly.</summary>
    public bool Failed { get; private set; }

    /// <summary>True while the transfer runs; sets <paramref name="isError"/> when it ends badly.</summary>
    public bool Poll(ref bool isError)
    {
        if (_request is null)
        {
            _isLoading = false;
            return false;
        }

        var code = _request.ResponseCode;
        if (_request.IsDone || (code > 0 && code != 200))
        {
            _isLoading = false;
            if (_request.Result != WebRequestResult.Success || code != 200)
            {
                isError = true;
                Failed = true;
                Error ??= code > 0 && code != 200
                    ? $"the server answered {code} instead of 200"
                    : _request.Error ?? "the request ended without an answer";

                // An error body is of no use; stop receiving it.
                _request.Abort();
            }

            return false;
        }

        return _isLoading;
    }

    public void Dispose()
    {
        _request?.Dispose();
        _request = null;
    }
}
