using Playhouse.Host.Foundation.Download;
using Playhouse.Host.Foundation.Download.Core;

namespace CustomDownloader;

/// <summary>
/// Downloads one content file into memory for the queued downloader. It fails on an error status and on a
/// transfer that breaks off, so only a complete 200 answer yields <see cref="Data"/> to keep.
/// </summary>
public sealed class SimpleDownload : BaseDownloader, IBufferedDownload
{
    /// <summary>Sends the GET for <paramref name="url"/> at once; <paramref name="onProgress"/> is accepted and not used.</summary>
    public SimpleDownload(string url, Action<float>? onProgress = null)
        : base(url) => _ = onProgress;

    /// <summary>The downloaded bytes (null once disposed).</summary>
    public byte[]? Data => Transfer.Data;

    /// <summary>Why the download failed, or null.</summary>
    public string? Error => Transfer.Error;

    BufferedGet IBufferedDownload.Transfer => Transfer;

    /// <inheritdoc />
    public override bool keepWaiting => PollTransfer();
}
