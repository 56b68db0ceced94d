using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// Streams a large response for game code into a local file through a 256 KiB buffer while reporting progress.
/// The body goes beside the local file and is moved into place only when all of it arrived with status 200; a
/// failed or disposed download leaves neither file.
/// </summary>
public sealed class StreamingWebRequest : BaseWebRequest
{
    private static readonly StreamingFamily Family = new(
        nameof(StreamingWebRequest),
        262144,
        static (_, code) => "SingleStreamingWebRequest:" + code,
        static (url, detail) => $"StreamingWebRequest>> {url}: {detail}");

    /// <summary>
    /// Deletes <paramref name="localFile"/> and sends the streaming GET at once. A local file outside the
    /// persistent and cache roots is refused: the request then reports an error without sending anything.
    /// </summary>
    public StreamingWebRequest(string webUrl, string localFile, long totalSize)
    {
        StartStream(new(webUrl, localFile, totalSize, Family));
    }

    /// <summary>Where the file is moved once complete.</summary>
    public string? LocalFile => Stream.LocalFile;

    /// <inheritdoc />
    public override float Progress => Stream.Progress;

    /// <inheritdoc />
    public override bool keepWaiting => PollStream();

    /// <inheritdoc />
    public override void Dispose() => DisposeStream();
}
