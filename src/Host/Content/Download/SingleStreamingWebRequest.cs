using Playhouse.Host.Foundation.Download.Core;

namespace CustomDownloader;

/// <summary>
/// Streams one remote file into a local file with a single GET. The body is written beside the local file
/// (its name plus a tag and ".part") and moved into place only when the whole body arrived with status 200, so the
/// local file never holds a partial or an error body. A failed or disposed download leaves neither file. The
/// transfer's worker writes and moves the file (and md5-hashes it when a package digest is to be checked); the
/// frame task sees progress and the outcome.
/// </summary>
public sealed class SingleStreamingWebRequest : BaseCustomWebRequest
{
    private const int BufferSize = 65536;

    private static readonly StreamingFamily Family = new(
        nameof(SingleStreamingWebRequest),
        BufferSize,
        (url, _) => "SingleStreamingWebRequest fail:" + url,
        (_, detail) => "SingleStreamingWebRequest>> " + detail);

    /// <summary>
    /// Deletes <paramref name="localFile"/> and starts the download at once. <paramref name="totalSize"/> is the
    /// expected size (0 when unknown); the server's content length replaces it. A local file outside the
    /// persistent and cache roots is refused: the request then reports an error without sending anything.
    /// </summary>
    public SingleStreamingWebRequest(string webUrl, string localFile, long totalSize)
    {
        StartStream(new(webUrl, localFile, totalSize, Family));
    }

    /// <summary>
    /// A package download that resumes: a partial left by an earlier try of the same URL and digest is continued
    /// with a range request, and one cut short is kept for the next try instead of deleted.
    /// </summary>
    internal SingleStreamingWebRequest(string webUrl, string localFile, long totalSize, string? expectedDigest)
    {
        StartStream(new(webUrl, localFile, totalSize, Family, new ResumablePartial.Identity(webUrl, expectedDigest)));
    }

    /// <summary>
    /// The md5 of the file (lower-case hex), computed while it arrived; null unless it completed, and null from a
    /// download that was given no digest to check (nothing hashes its bytes).
    /// </summary>
    internal string? Md5 => Stream.Md5;

    /// <summary>Bytes of the file, resumed ones included.</summary>
    internal long Received => Stream.Received;

    /// <summary>The local file the download ends up in.</summary>
    public string? LocalFile => Stream.LocalFile;

    /// <inheritdoc />
    public override float Progress => Stream.Progress;

    /// <inheritdoc />
    public override bool keepWaiting => PollStream();

    /// <summary>Stops a running download (its partial file is deleted) and releases the request.</summary>
    public override void Dispose() => DisposeStream();
}
