using Playhouse.Engine.Network;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// The receiving side both in-order streaming receivers share: writes each chunk at the file's current position,
/// counts bytes against the expected length (the server's length replaces the caller's), and refuses an answer
/// other than 200 and bytes beyond the expected length.
/// </summary>
internal sealed class StreamSink(FileStream? file, long total)
{
    private long _total = Math.Max(0, total);
    private long _received;
    private bool _ended;

    /// <summary>Bytes expected.</summary>
    public long Total => _total;

    /// <summary>Bytes written so far.</summary>
    public long Received => _received;

    /// <summary>0 while nothing is expected, then received ÷ expected, at most 1.</summary>
    public float Progress => Fraction(_received, _total);

    /// <summary>True when bytes are expected and all of them arrived.</summary>
    public bool IsComplete => _total > 0 && _received >= _total;

    /// <summary>True once the body ended with exactly the expected bytes.</summary>
    public bool BodyComplete => _ended && _received == _total;

    /// <summary>The request fed into this sink; its status is checked before anything is written.</summary>
    public WebRequest? Request { get; set; }

    /// <summary>Why data was refused, or null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>A part's progress: 0 without a quota, then done ÷ quota, at most 1.</summary>
    public static float Fraction(long done, long quota) =>
        quota <= 0 ? 0f : done < quota ? (float)((double)done / quota) : 1f;

    /// <summary>The announced length replaces the size given at creation.</summary>
    public void ContentLength(ulong length) => _total = (long)Math.Min(length, long.MaxValue);

    /// <summary>Writes the chunk's first <paramref name="length"/> bytes; false refuses it (an empty chunk too).</summary>
    public bool Receive(byte[]? buffer, int length)
    {
        if (buffer is null || buffer.Length == 0 || length <= 0)
        {
            return false;
        }

        if (Request is { ResponseCode: not 200 } request)
        {
            return Refuse($"the server answered {request.ResponseCode} instead of 200; nothing of it is written");
        }

        if (_total > 0 && _received + length > _total)
        {
            return Refuse($"the server sent more than the {_total} bytes expected");
        }

        if (file is not null)
        {
            if (!file.CanWrite)
            {
                return Refuse("the file is already closed");
            }

            file.Write(buffer, 0, length);
        }

        _received += length;
        return true;
    }

    /// <summary>The body ended; a length that was never known becomes what arrived.</summary>
    public void Complete()
    {
        _ended = true;
        if (_total == 0)
        {
            _total = _received;
        }
    }

    private bool Refuse(string why)
    {
        Refusal ??= why;
        return false;
    }
}
