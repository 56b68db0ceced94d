using Playhouse.Engine.Network;

namespace CustomDownloader;

/// <summary>
/// Feeds one part of a ranged download on its request's transfer worker: the answer is checked against the part
/// and every chunk is written at the part's offset there, so the main thread only reads the part's counters. The
/// shared file belongs to the download, which commits or discards it; a part has nothing of its own to finish or
/// let go of.
/// </summary>
internal sealed class PartWorkerSink(MultiCustomDownloader part, int chunkSize) : WorkerDownloadHandler(chunkSize)
{
    protected override string? AcceptOnWorker(long code, IReadOnlyDictionary<string, string> headers, long? contentLength) =>
        part.Accept(code, headers.GetValueOrDefault("Content-Range"), headers.GetValueOrDefault("Content-Length"));

    protected override void WriteOnWorker(ReadOnlySpan<byte> data)
    {
        if (!part.Write(data))
        {
            throw new IOException(part.Refusal);
        }
    }

    // The part counts as complete only by its bytes, which the download checks.
    protected override string? CompleteOnWorker() => null;

    protected override void AbandonOnWorker()
    {
    }
}
