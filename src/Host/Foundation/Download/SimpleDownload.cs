using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// Fetches one URL for game code into memory; only a complete 200 answer yields <see cref="Data"/> to keep
/// (an error status or a transfer that breaks off is a failure).
/// </summary>
public sealed class SimpleDownload : BaseDownloader, IBufferedDownload
{
    /// <summary>Sends the GET for <paramref name="url"/> at once; game code may pass <paramref name="onProgress"/>, which is not used.</summary>
    public SimpleDownload(string url, Action<float>? onProgress = null)
        : base(url)
    {
        _ = onProgress;
    }

    /// <summary>The bytes received (null once disposed).</summary>
    public byte[]? Data => Transfer.Data;

    /// <summary>Why it failed, or null.</summary>
    public string? Error => Transfer.Error;

    BufferedGet IBufferedDownload.Transfer => Transfer;

    /// <inheritdoc />
    public override bool keepWaiting => PollTransfer();
}
