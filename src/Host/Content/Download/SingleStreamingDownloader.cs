using Playhouse.Engine.Network;

namespace CustomDownloader;

/// <summary>
/// Streams one response into a file in arrival order, chunk by chunk from a preallocated buffer. When bound to
/// its request it writes only a 200 answer, and never more bytes than expected.
/// </summary>
public sealed class SingleStreamingDownloader : DownloadHandlerScript
{
    private readonly FileStream _fs;
    private long _total;
    private long _receivedLen;
    private bool _ended;

    /// <summary>Creates the receiver over <paramref name="fs"/>, expecting <paramref name="total"/> bytes (0 when unknown).</summary>
    public SingleStreamingDownloader(FileStream fs, byte[] buffer, long total)
        : base(buffer)
    {
        ArgumentNullException.ThrowIfNull(fs);
        _fs = fs;
        _total = Math.Max(0, total);
    }

    /// <summary>Fraction received: 0 while nothing is expected, then received ÷ expected, at most 1.</summary>
    public float Progress => GetProgress();

    /// <summary>True when bytes are expected and all of them arrived.</summary>
    public bool IsComplete => _total > 0 && _receivedLen >= _total;

    /// <summary>Bytes written so far.</summary>
    public long ReceivedLength => _receivedLen;

    /// <summary>Bytes expected: the server's content length, else the caller's size.</summary>
    public long TotalLength => _total;

    /// <summary>The request this receiver belongs to; its status is checked before anything is written.</summary>
    internal WebRequest? Request { get; set; }

    /// <summary>Why data was refused, or null.</summary>
    internal string? Refusal { get; private set; }

    /// <summary>True once the body ended with exactly the expected bytes.</summary>
    internal bool BodyComplete => _ended && _receivedLen == _total;

    /// <summary>Fraction received, 0..1.</summary>
    public float GetProgress()
    {
        if (_total == 0)
        {
            return 0f;
        }

        return _receivedLen < _total ? (float)((double)_receivedLen / _total) : 1f;
    }

    /// <summary>The server's size replaces the size the caller gave.</summary>
    public override void ReceiveContentLength(ulong contentLength) => _total = (long)Math.Min(contentLength, long.MaxValue);

    /// <summary>Writes the first <paramref name="length"/> bytes at the file's current position.</summary>
    public override bool ReceiveData(byte[] buffer, int length)
    {
        if (buffer is null || buffer.Length == 0 || length <= 0)
        {
            return false;
        }

        if (Request is { ResponseCode: not 200 } request)
        {
            return Refuse($"the server answered {request.ResponseCode} instead of 200; nothing of it is written");
        }

        if (_total > 0 && _receivedLen + length > _total)
        {
            return Refuse($"the server sent more than the {_total} bytes expected");
        }

        if (!_fs.CanWrite)
        {
            return Refuse("the file is already closed");
        }

        _fs.Write(buffer, 0, length);
        _receivedLen += length;
        return true;
    }

    /// <summary>The body ended; a length that was never known becomes what arrived.</summary>
    public override void CompleteContent()
    {
        _ended = true;
        if (_total == 0)
        {
            _total = _receivedLen;
        }
    }

    private bool Refuse(string why)
    {
        Refusal ??= why;
        return false;
    }
}
