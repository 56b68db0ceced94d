namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// Downloads one URL into memory. It fails on an error status and on a transfer that breaks off, so only a
/// complete 200 answer yields <see cref="Data"/> to keep.
/// </summary>
public sealed class SimpleDownload : BaseDownloader
{
    private readonly BufferedGet _request;

    /// <summary>Sends the GET for <paramref name="url"/> at once; <paramref name="onProgress"/> is not used.</summary>
    public SimpleDownload(string url, Action<float>? onProgress = null)
    {
        _ = onProgress;
        _request = new BufferedGet(url);
    }

    /// <summary>The downloaded bytes (null once disposed).</summary>
    public byte[]? Data => _request.Data;

    /// <summary>Why the download failed, or null.</summary>
    public string? Error => _request.Error;

    /// <inheritdoc />
    public override bool keepWaiting => _request.Poll(ref _isError);

    /// <summary>Disposes the request.</summary>
    public override void Dispose()
    {
        _request.Dispose();
        base.Dispose();
    }
}
