using System.Globalization;
using System.Net.Http.Headers;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download.Core;

namespace CustomDownloader;

/// <summary>
/// Receives one part of a ranged download into a file shared with the other parts: every chunk is written
/// at its own offset after an explicit seek, and never beyond the part's quota. When bound to its request it
/// writes only an answer that lines up with the part: 206 whose Content-Range starts at the part and covers
/// it, or 200 for a part that starts at the beginning of the file.
/// </summary>
public sealed class MultiCustomDownloader : DownloadHandlerScript
{
    private readonly FileStream _fs;
    private readonly long _total;
    private readonly long _partStart;
    private readonly EarlyWriteback _writeback;
    private long _receivedLen;
    private long _start;
    private bool _checked;

    /// <summary>Creates the receiver of the part that starts at <paramref name="start"/> and holds <paramref name="total"/> bytes.</summary>
    public MultiCustomDownloader(FileStream fs, long start, long total, byte[] buffer)
        : base(buffer)
    {
        ArgumentNullException.ThrowIfNull(fs);
        _fs = fs;
        _start = start;
        _partStart = start;
        _total = Math.Max(0, total);
        _writeback = new EarlyWriteback(fs, start);
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"   start:{start}  total:{total}"));
    }

    /// <summary>Fraction of the part received: 0 without a quota, then received ÷ quota, at most 1.</summary>
    public float Progress => GetProgress();

    /// <summary>True when the part has a quota and all of it arrived.</summary>
    public bool IsComplete => _total > 0 && _receivedLen >= _total;

    /// <summary>Bytes of the part written so far.</summary>
    public long ReceivedLength => _receivedLen;

    /// <summary>The part's quota in bytes.</summary>
    public long Quota => _total;

    /// <summary>The request of this part; its answer is checked before anything is written.</summary>
    internal WebRequest? Request { get; set; }

    /// <summary>Size of the whole file, checked against the total in Content-Range; negative when unknown.</summary>
    internal long FileSize { get; set; } = -1;

    /// <summary>Why data was refused, or null.</summary>
    internal string? Refusal { get; private set; }

    /// <summary>Fraction of the part received, 0..1.</summary>
    public float GetProgress() => StreamSink.Fraction(_receivedLen, _total);

    /// <summary>Writes the chunk at the part's next offset; bytes past the quota are dropped.</summary>
    public override bool ReceiveData(byte[] buffer, int length)
    {
        if (buffer is null || buffer.Length == 0 || length <= 0)
        {
            return false;
        }

        if (!_checked && Request is { } request)
        {
            if (CheckAnswer(request) is { } why)
            {
                Refusal ??= why;
                return false;
            }

            _checked = true;
        }

        if (!_fs.CanWrite)
        {
            Refusal ??= "the file is already closed";
            return false;
        }

        var take = (int)Math.Min(length, _total - _receivedLen);
        if (take <= 0)
        {
            return true;
        }

        // At the part's own offset, without moving a shared position; the disk starts writing the part as it grows.
        RandomAccess.Write(_fs.SafeFileHandle, buffer.AsSpan(0, take), _start);
        _writeback.Written(take);
        _receivedLen += take;
        _start += take;
        return true;
    }

    /// <inheritdoc />
    public override void CompleteContent()
    {
        // The part counts as complete only by its bytes; a body that ended short leaves it incomplete.
    }

    private string? CheckAnswer(WebRequest request)
    {
        var end = _partStart + _total - 1;
        var asked = string.Create(CultureInfo.InvariantCulture, $"bytes {_partStart}-{end}");
        switch (request.ResponseCode)
        {
            case 206:
                var header = request.GetResponseHeader("Content-Range");
                if (header is null || !ContentRangeHeaderValue.TryParse(header, out var range) || range.From is not { } from || range.To is not { } to)
                {
                    return $"the part {asked} was answered 206 without a usable Content-Range (\"{header}\")";
                }

                if (from != _partStart || to < end || (FileSize >= 0 && range.Length is { } length && length != FileSize))
                {
                    var size = FileSize >= 0 ? FileSize.ToString(CultureInfo.InvariantCulture) : "*";
                    return $"the part {asked}/{size} was answered with Content-Range \"{header}\"";
                }

                return null;

            case 200:
                if (_partStart != 0)
                {
                    return $"the part {asked} was answered 200 with the whole file; the server ignores ranges";
                }

                var announced = request.GetResponseHeader("Content-Length");
                if (FileSize >= 0 && announced is not null && long.TryParse(announced, NumberStyles.None, CultureInfo.InvariantCulture, out var whole) && whole != FileSize)
                {
                    return $"the whole file was answered with {whole} bytes instead of {FileSize}";
                }

                return null;

            default:
                return $"the part {asked} was answered {request.ResponseCode}";
        }
    }
}
