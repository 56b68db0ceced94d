using Playhouse.Engine.Network;
using Playhouse.Host.Foundation.Download.Core;

namespace CustomDownloader;

/// <summary>
/// Streams one response into a file in arrival order, chunk by chunk from a preallocated buffer. When bound to
/// its request it writes only a 200 answer, and never more bytes than expected.
/// </summary>
public sealed class SingleStreamingDownloader : DownloadHandlerScript
{
    private readonly StreamSink _sink;

    /// <summary>Creates the receiver over <paramref name="fs"/>, expecting <paramref name="total"/> bytes (0 when unknown).</summary>
    public SingleStreamingDownloader(FileStream fs, byte[] buffer, long total)
        : base(buffer)
    {
        ArgumentNullException.ThrowIfNull(fs);
        _sink = new StreamSink(fs, total);
    }

    /// <summary>Fraction received: 0 while nothing is expected, then received ÷ expected, at most 1.</summary>
    public float Progress => GetProgress();

    /// <summary>True when bytes are expected and all of them arrived.</summary>
    public bool IsComplete => _sink.IsComplete;

    /// <summary>Bytes written so far.</summary>
    public long ReceivedLength => _sink.Received;

    /// <summary>Bytes expected: the server's content length, else the caller's size.</summary>
    public long TotalLength => _sink.Total;

    /// <summary>The shared receiving state the request reads.</summary>
    internal StreamSink Sink => _sink;

    /// <summary>Fraction received, 0..1.</summary>
    public float GetProgress() => _sink.Progress;

    /// <summary>The server's size replaces the size the caller gave.</summary>
    public override void ReceiveContentLength(ulong contentLength) => _sink.ContentLength(contentLength);

    /// <summary>Writes the first <paramref name="length"/> bytes at the file's current position.</summary>
    public override bool ReceiveData(byte[] buffer, int length) => _sink.Receive(buffer, length);

    /// <summary>The body ended; a length that was never known becomes what arrived.</summary>
    public override void CompleteContent() => _sink.Complete();
}
