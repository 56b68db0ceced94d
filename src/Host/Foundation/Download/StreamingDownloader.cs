using Playhouse.Engine.Network;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// Streams a response into a file chunk by chunk through a preallocated buffer. When bound to its request it
/// writes only a 200 answer, and never more bytes than expected.
/// </summary>
public sealed class StreamingDownloader : DownloadHandlerScript
{
    private readonly FileStream? _fileStream;
    private long _totalLen;
    private long _receivedLen;
    private bool _ended;

    /// <summary>Creates the receiver writing to <paramref name="file"/> (may be null), expecting <paramref name="totalSize"/> bytes.</summary>
    public StreamingDownloader(FileStream? file, byte[] buffer, long totalSize)
        : base(buffer)
    {
        _fileStream = file;
        _totalLen = Math.Max(0, totalSize);
    }

    /// <summary>0 while nothing is expected, otherwise received ÷ expected, at most 1.</summary>
    public float Progress => _totalLen == 0 ? 0f : (float)Math.Min(1.0, (double)_receivedLen / _totalLen);

    /// <summary>True when bytes are expected and all of them arrived.</summary>
    public bool IsComplete => _totalLen > 0 && _receivedLen >= _totalLen;

    /// <summary>Bytes written so far.</summary>
    public long ReceivedLength => _receivedLen;

    /// <summary>Bytes expected.</summary>
    public long TotalLength => _totalLen;

    /// <summary>The request this receiver belongs to; its status is checked before anything is written.</summary>
    internal WebRequest? Request { get; set; }

    /// <summary>Why data was refused, or null.</summary>
    internal string? Refusal { get; private set; }

    /// <summary>True once the body ended with exactly the expected bytes.</summary>
    internal bool BodyComplete => _ended && _receivedLen == _totalLen;

    /// <summary>The announced length replaces the size given at creation.</summary>
    public override void ReceiveContentLength(ulong contentLength) => _totalLen = (long)Math.Min(contentLength, long.MaxValue);

    /// <summary>Writes the chunk's valid bytes; an absent or empty chunk stops the transfer.</summary>
    public override bool ReceiveData(byte[] buffer, int length)
    {
        if (buffer is null || buffer.Length == 0 || length <= 0)
        {
            return false;
        }

        if (Request is { ResponseCode: not 200 } request)
        {
            Refusal ??= $"the server answered {request.ResponseCode} instead of 200; nothing of it is written";
            return false;
        }

        if (_totalLen > 0 && _receivedLen + length > _totalLen)
        {
            Refusal ??= $"the server sent more than the {_totalLen} bytes expected";
            return false;
        }

        if (_fileStream is not null)
        {
            if (!_fileStream.CanWrite)
            {
                Refusal ??= "the file is already closed";
                return false;
            }

            _fileStream.Write(buffer, 0, length);
        }

        _receivedLen += length;
        return true;
    }

    /// <summary>The body ended; a length that was never known becomes what arrived.</summary>
    public override void CompleteContent()
    {
        _ended = true;
        if (_totalLen == 0)
        {
            _totalLen = _receivedLen;
        }
    }
}
