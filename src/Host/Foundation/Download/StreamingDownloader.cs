using Playhouse.Engine.Network;
using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// Streams a response into a file (or nowhere, without one) through a preallocated buffer. When bound to its
/// request it writes only a 200 answer, and never more bytes than expected.
/// </summary>
public sealed class StreamingDownloader(FileStream? file, byte[] buffer, long totalSize) : DownloadHandlerScript(buffer)
{
    /// <summary>The receiving state the request reads.</summary>
    internal StreamSink Sink { get; } = new(file, totalSize);

    /// <summary>0 while nothing is expected, otherwise received ÷ expected, at most 1.</summary>
    public float Progress => Sink.Progress;

    /// <summary>True when bytes are expected and all of them arrived.</summary>
    public bool IsComplete => Sink.IsComplete;

    /// <summary>Bytes written so far.</summary>
    public long ReceivedLength => Sink.Received;

    /// <summary>Bytes expected.</summary>
    public long TotalLength => Sink.Total;

    /// <summary>The announced length replaces the size given at creation.</summary>
    public override void ReceiveContentLength(ulong contentLength) => Sink.ContentLength(contentLength);

    /// <summary>Writes the chunk's valid bytes; an absent or empty chunk stops the transfer.</summary>
    public override bool ReceiveData(byte[] buffer, int length) => Sink.Receive(buffer, length);

    /// <summary>The body ended; a length that was never known becomes what arrived.</summary>
    public override void CompleteContent() => Sink.Complete();
}
