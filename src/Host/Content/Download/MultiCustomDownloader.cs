using System.Globalization;
using System.Net.Http.Headers;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download.Core;

namespace CustomDownloader;

/// <summary>
/// Receives one part of a ranged download into a file shared with the other parts: every chunk is written
/// at its own offset (no shared file position), and never beyond the part's quota. When bound to its request it
/// writes only an answer that lines up with the part: 206 whose Content-Range starts at the part and covers
/// it, or 200 for a part that starts at the beginning of the file. Fed by the main thread through
/// <see cref="ReceiveData"/>, or by its request's transfer worker through <see cref="OnWorker"/>; the counters
/// can be read from the main thread while the worker writes.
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
    private string? _refusal;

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
    public bool IsComplete => _total > 0 && ReceivedLength >= _total;

    /// <summary>Bytes of the part written so far.</summary>
    public long ReceivedLength => Volatile.Read(ref _receivedLen);

    /// <summary>The part's quota in bytes.</summary>
    public long Quota => _total;

    /// <summary>The request of this part; its answer is checked before anything is written.</summary>
    internal WebRequest? Request { get; set; }

    /// <summary>Size of the whole file, checked against the total in Content-Range; negative when unknown.</summary>
    internal long FileSize { get; set; } = -1;

    /// <summary>Why data was refused, or null.</summary>
    internal string? Refusal
    {
        get => Volatile.Read(ref _refusal);
        private set => Volatile.Write(ref _refusal, value);
    }

    /// <summary>Fraction of the part received, 0..1.</summary>
    public float GetProgress() => StreamSink.Fraction(ReceivedLength, _total);

    /// <summary>
    /// A handler that feeds this part on its request's transfer worker, so the part's bytes never pass through
    /// the main thread; the answer is checked there before anything is written.
    /// </summary>
    internal WorkerDownloadHandler OnWorker(int chunkSize) => new PartWorkerSink(this, chunkSize);

    /// <summary>Writes the chunk at the part's next offset; bytes past the quota are dropped.</summary>
    public override bool ReceiveData(byte[] buffer, int length)
    {
        if (buffer is null || buffer.Length == 0 || length <= 0)
        {
            return false;
        }

        if (!_checked && Request is { } request)
        {
            if (CheckAnswer(request.ResponseCode, request.GetResponseHeader("Content-Range"), request.GetResponseHeader("Content-Length")) is { } why)
            {
                Refusal ??= why;
                return false;
            }

            _checked = true;
        }

        return Write(buffer.AsSpan(0, Math.Min(length, buffer.Length)));
    }

    /// <summary>Why an answer with this status and these headers does not line up with the part, or null when it does.</summary>
    internal string? Accept(long code, string? contentRange, string? contentLength)
    {
        if (CheckAnswer(code, contentRange, contentLength) is { } why)
        {
            Refusal ??= why;
            return why;
        }

        _checked = true;
        return null;
    }

    /// <summary>Writes the bytes at the part's next offset, bytes past the quota dropped; false when the file is closed.</summary>
    internal bool Write(ReadOnlySpan<byte> data)
    {
        if (!_fs.CanWrite)
        {
            Refusal ??= "the file is already closed";
            return false;
        }

        var received = _receivedLen;
        var take = (int)Math.Min(data.Length, _total - received);
        if (take <= 0)
        {
            return true;
        }

        // At the part's own offset, without moving a shared position; the disk starts writing the part as it grows.
        RandomAccess.Write(_fs.SafeFileHandle, data[..take], _start);
        _writeback.Written(take);
        _start += take;

        // Counted only once written, so a part read as complete has every byte in the file.
        Volatile.Write(ref _receivedLen, received + take);
        return true;
    }

    /// <inheritdoc />
    public override void CompleteContent()
    {
        // The part counts as complete only by its bytes; a body that ended short leaves it incomplete.
    }

    private string? CheckAnswer(long code, string? header, string? announced)
    {
        var end = _partStart + _total - 1;
        var asked = string.Create(CultureInfo.InvariantCulture, $"bytes {_partStart}-{end}");
        switch (code)
        {
            case 206:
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

                if (FileSize >= 0 && announced is not null && long.TryParse(announced, NumberStyles.None, CultureInfo.InvariantCulture, out var whole) && whole != FileSize)
                {
                    return $"the whole file was answered with {whole} bytes instead of {FileSize}";
                }

                return null;

            default:
                return $"the part {asked} was answered {code}";
        }
    }
}
