namespace Playhouse.Engine.Network;

/// <summary>
/// A download handler that takes the body on the transfer's worker thread instead of the main thread: the worker
/// prepares it (and may add request headers), asks it whether to take the answer, hands it every chunk as it is
/// read and lets it finish the body before the end is reported. The main thread then only sees the status, the
/// progress (coalesced, so a slow frame never slows the transfer) and the outcome. The worker calls come one after
/// another, never two at once, and never after <see cref="AbandonOnWorker"/>.
/// </summary>
public abstract class WorkerDownloadHandler : DownloadHandler
{
    private readonly int _chunkSize;

    /// <summary>Creates the handler; the worker reads at most <paramref name="chunkSize"/> bytes at a time.</summary>
    protected WorkerDownloadHandler(int chunkSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(chunkSize);
        _chunkSize = chunkSize;
    }

    internal override int ChunkSize => _chunkSize;

    /// <summary>
    /// Worker: called once before the request is sent. Returns headers to add to the request (for example a
    /// "Range" to resume), or none. Throwing an <see cref="IOException"/> fails the request with its message.
    /// </summary>
    protected internal virtual IEnumerable<KeyValuePair<string, string>> PrepareOnWorker(CancellationToken cancel) => [];

    /// <summary>
    /// Worker: the answer's status and headers arrived. Returns null to take its body, or the reason it is refused
    /// (the request then fails with that reason and no byte of the body is handed over).
    /// </summary>
    protected internal abstract string? AcceptOnWorker(long code, IReadOnlyDictionary<string, string> headers, long? contentLength);

    /// <summary>Worker: the next bytes of the body, in arrival order. Throwing fails the request.</summary>
    protected internal abstract void WriteOnWorker(ReadOnlySpan<byte> data);

    /// <summary>
    /// Worker: the body ended with every byte it announced. Returns null when what it received is kept (the
    /// request then succeeds), otherwise the reason it is not.
    /// </summary>
    protected internal abstract string? CompleteOnWorker();

    /// <summary>Worker: the transfer failed or was stopped before <see cref="CompleteOnWorker"/> succeeded; the last call.</summary>
    protected internal abstract void AbandonOnWorker();

    internal override void OnContentLength(ulong length)
    {
    }

    // The body never passes through the main thread.
    internal override bool OnData(byte[] chunk, int length) => true;

    internal override void OnBodyComplete()
    {
    }
}
