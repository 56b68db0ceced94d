using Playhouse.Engine.Network;

namespace Playhouse.Engine.Tests.Network;

/// <summary>A streaming handler that checks every byte against the servers' pattern and records its calls.</summary>
internal sealed class RecordingHandler : DownloadHandlerScript
{
    private readonly byte[] _own;

    public RecordingHandler(int bufferSize = 64 * 1024, long firstOffset = 0)
        : this(new byte[bufferSize], firstOffset)
    {
    }

    private RecordingHandler(byte[] buffer, long firstOffset)
        : base(buffer)
    {
        _own = buffer;
        Offset = firstOffset;
    }

    /// <summary>Called after each chunk is checked; its answer is the handler's answer.</summary>
    public Func<int, bool>? OnChunk { get; set; }

    public List<string> Calls { get; } = [];

    public int DataCalls { get; private set; }

    public long Received { get; private set; }

    public long Offset { get; private set; }

    public int LargestChunk { get; private set; }

    public ulong? ContentLength { get; private set; }

    public bool Completed { get; private set; }

    /// <summary>Offset of the first byte that did not match the pattern, or -1.</summary>
    public long Mismatch { get; private set; } = -1;

    public bool ForeignBuffer { get; private set; }

    public override void ReceiveContentLength(ulong contentLength)
    {
        Calls.Add("length");
        ContentLength = contentLength;
    }

    public override bool ReceiveData(byte[] buffer, int length)
    {
        Calls.Add("data");
        DataCalls++;
        ForeignBuffer |= !ReferenceEquals(buffer, _own);
        LargestChunk = Math.Max(LargestChunk, length);
        for (var i = 0; i < length && Mismatch < 0; i++)
        {
            if (buffer[i] != TestWebServer.PatternAt(Offset + i))
            {
                Mismatch = Offset + i;
            }
        }

        Offset += length;
        Received += length;
        return OnChunk?.Invoke(length) ?? true;
    }

    public override void CompleteContent()
    {
        Calls.Add("complete");
        Completed = true;
    }
}
