using System.Text;

namespace Playhouse.Engine.Network;

/// <summary>Keeps the whole body in memory; read it through <see cref="Data"/> or <see cref="Text"/>.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    // A hostile or wrong Content-Length must not make us allocate gigabytes up front.
    private const int MaxPreallocation = 64 * 1024 * 1024;

    private byte[] _buffer = [];
    private int _length;
    private byte[]? _data;
    private string? _text;
    private string _refusal = "The download handler refused the data";

    /// <summary>The bytes received so far (the whole body once the request is done).</summary>
    public override byte[] Data
    {
        get
        {
            if (_data is null)
            {
                _data = _length == _buffer.Length ? _buffer : _buffer.AsSpan(0, _length).ToArray();
            }

            return _data;
        }
    }

    /// <summary>The bytes received so far decoded as UTF-8, without a leading byte order mark.</summary>
    public override string Text
    {
        get
        {
            if (_text is null)
            {
                ReadOnlySpan<byte> bytes = Data;
                if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                {
                    bytes = bytes[3..];
                }

                _text = Encoding.UTF8.GetString(bytes);
            }

            return _text;
        }
    }

    internal override string RefusalReason => _refusal;

    internal override void OnContentLength(ulong length)
    {
        var reserve = (int)Math.Min(length, MaxPreallocation);
        if (reserve > _buffer.Length)
        {
            Array.Resize(ref _buffer, reserve);
        }
    }

    internal override bool OnData(byte[] chunk, int length)
    {
        if (IsDisposed)
        {
            _refusal = "The download handler was disposed";
            return false;
        }

        var needed = (long)_length + length;
        if (needed > Array.MaxLength)
        {
            _refusal = $"The response is larger than {Array.MaxLength} bytes and cannot be kept in memory";
            return false;
        }

        if (needed > _buffer.Length)
        {
            Array.Resize(ref _buffer, (int)Math.Min(Array.MaxLength, Math.Max(needed, Math.Max(4096L, (long)_buffer.Length * 2))));
        }

        Buffer.BlockCopy(chunk, 0, _buffer, _length, length);
        _length += length;
        _data = null;
        _text = null;
        return true;
    }

    internal override void OnBodyComplete()
    {
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        _buffer = [];
        _length = 0;
        _data = null;
        _text = null;

        base.Dispose(disposing);
    }
}
