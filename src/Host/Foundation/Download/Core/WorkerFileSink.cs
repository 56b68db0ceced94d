using System.Globalization;
using Playhouse.Engine.Network;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// The transfer worker's side of a streamed file: it opens the file beside the target, takes a 200 answer (or, when
/// resuming, the 206 that continues the bytes on disk), writes every chunk as it arrives (md5-hashing it when the
/// caller will check a digest), and on a whole body flushes the file and moves it under the target's name. Writeback
/// of what is written starts as the bytes arrive, so the flush at the end waits only for the last few megabytes. The main thread only reads the counters and
/// the outcome. A plain sink writes a tagged partial that any failure deletes; a resumable one keeps its partial
/// (<see cref="ResumablePartial"/>) when cut short, so the next try asks only for the rest.
/// </summary>
internal sealed class WorkerFileSink : WorkerDownloadHandler
{
    private readonly object _gate = new();
    private readonly string _fullPath;
    private readonly long _callerTotal;
    private readonly ResumablePartial.Identity? _resume;
    private readonly bool _hash;
    private FileStream? _file;
    private EarlyWriteback? _writeback;
    private PartialFile? _plain;
    private HashPipeline? _md5;
    private ResumablePartial.Record? _record;
    private long _received;
    private long _total;
    private long _resumeFrom;
    private bool _stopped;
    private bool _committed;

    /// <summary>
    /// A sink for <paramref name="fullPath"/> (already checked); <paramref name="resume"/> makes it resumable, and
    /// <paramref name="hash"/> computes the md5 of the whole file as it arrives.
    /// </summary>
    public WorkerFileSink(string fullPath, long totalSize, int chunkSize, ResumablePartial.Identity? resume, bool hash)
        : base(chunkSize)
    {
        _hash = hash;
        _fullPath = fullPath;
        _callerTotal = Math.Max(0, totalSize);
        _total = _callerTotal;
        _resume = resume;
    }

    /// <summary>Bytes of the file so far, resumed ones included.</summary>
    public long Received => Volatile.Read(ref _received);

    /// <summary>Bytes expected: resumed bytes plus the server's length, else the caller's size.</summary>
    public long Total => Volatile.Read(ref _total);

    /// <summary>0 while nothing is expected, then received ÷ expected, at most 1.</summary>
    public float Progress => StreamSink.Fraction(Received, Total);

    /// <summary>Bytes already on disk that the request asked the server to continue from (0 for a fresh start).</summary>
    public long ResumeFrom => Volatile.Read(ref _resumeFrom);

    /// <summary>The status this sink takes: 206 when it asked for the rest of a file, else 200.</summary>
    public long ExpectedCode => ResumeFrom > 0 ? 206 : 200;

    /// <summary>True when the server could not continue the partial (416): it is gone, and a fresh request is due.</summary>
    public bool RestartDue { get; private set; }

    /// <summary>True when a resumed request got the whole file instead and the partial was started again from zero.</summary>
    public bool RestartedFromZero { get; private set; }

    /// <summary>Why the answer or a chunk was refused, or null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>True once the whole file was moved into place.</summary>
    public bool Completed { get; private set; }

    /// <summary>The md5 of the whole file (lower-case hex) once it was moved into place; null before, and without hashing.</summary>
    public string? Md5 { get; private set; }

    /// <summary>
    /// Main thread: no commit may start from now on. True when the file was already moved into place, which the
    /// caller then removes so that a stopped download leaves no file under the target's name.
    /// </summary>
    public bool Stop()
    {
        lock (_gate)
        {
            _stopped = true;

            // A plain partial goes at once, not when the worker notices the stop; it deletes it again, harmlessly.
            if (_plain is { } plain && !_committed)
            {
                TryDelete(plain.PartPath);
            }

            return _committed;
        }
    }

    protected override IEnumerable<KeyValuePair<string, string>> PrepareOnWorker(CancellationToken cancel)
    {
        _md5 = _hash ? new HashPipeline() : null;
        if (_resume is not { } identity)
        {
            var plain = PartialFile.Create(_fullPath, out var error) ?? throw new IOException(error);
            lock (_gate)
            {
                _plain = plain;
                _file = plain.Stream;
                _writeback = new EarlyWriteback(plain.Stream, 0);
                if (_stopped)
                {
                    throw new IOException("the download was stopped");
                }
            }

            return [];
        }

        var opened = ResumablePartial.Open(_fullPath, identity, _callerTotal, cancel);
        _file = opened.File;
        _record = opened.Record;
        _writeback = new EarlyWriteback(opened.File, Math.Max(0, opened.ResumeFrom));
        if (opened.ResumeFrom <= 0)
        {
            return [];
        }

        // The bytes on disk count towards the digest as if they had just arrived.
        if (_md5 is not null)
        {
            HashPrefix(opened.ResumeFrom);
        }

        Volatile.Write(ref _resumeFrom, opened.ResumeFrom);
        Volatile.Write(ref _received, opened.ResumeFrom);
        return ResumablePartial.Headers(opened.ResumeFrom, opened.Record!);
    }

    protected override string? AcceptOnWorker(long code, IReadOnlyDictionary<string, string> headers, long? contentLength)
    {
        var from = ResumeFrom;
        if (from > 0 && code == 206)
        {
            Volatile.Write(ref _total, contentLength is { } rest ? from + rest : _callerTotal);
            return null;
        }

        if (from > 0 && code == 416)
        {
            // The server has no such range: what is on disk is not a beginning of its file.
            RestartDue = true;
            DropPartial();
            return Refuse($"the server cannot continue from byte {from} ({code}); the download starts again from zero");
        }

        if (code != 200)
        {
            return Refuse($"the server answered {code} instead of {ExpectedCode}; nothing of it is written");
        }

        if (from > 0)
        {
            // The file changed on the server (or it ignores ranges): the whole file comes, from byte zero.
            RestartedFromZero = true;
            _file!.SetLength(0);
            _writeback = new EarlyWriteback(_file, 0);
            if (_md5 is not null)
            {
                _md5.Dispose();
                _md5 = new HashPipeline();
            }

            Volatile.Write(ref _resumeFrom, 0);
            Volatile.Write(ref _received, 0);
        }

        if (_resume is { } identity)
        {
            _record = ResumablePartial.Begin(_fullPath, identity, headers);
        }

        Volatile.Write(ref _total, contentLength is { } length ? length : _callerTotal);
        return null;
    }

    protected override void WriteOnWorker(ReadOnlySpan<byte> data)
    {
        var total = Total;
        var received = Received;
        if (total > 0 && received + data.Length > total)
        {
            throw new InvalidOperationException(Refuse($"the server sent more than the {total} bytes expected"));
        }

        _file!.Write(data);
        _md5?.Append(data);
        _writeback!.Written(data.Length);
        Volatile.Write(ref _received, received + data.Length);
    }

    protected override string? CompleteOnWorker()
    {
        var received = Received;
        var total = Total;
        if (total == 0 && _callerTotal == 0)
        {
            Volatile.Write(ref _total, received);
        }
        else if (received != total)
        {
            return Refuse($"the body ended after {received} of {total} bytes");
        }

        // The expensive part, the flush, runs before the gate so that a stop never waits for it.
        _file!.Flush(flushToDisk: true);
        var digest = _md5?.Finish();
        _md5?.Dispose();
        var part = _plain?.PartPath ?? ResumablePartial.PartOf(_fullPath);
        lock (_gate)
        {
            if (_stopped)
            {
                return "the download was stopped";
            }

            // Moved while still held open (and locked), so no next download of the target can open the partial
            // between its close and its move.
            File.Move(part, _fullPath, overwrite: true);
            _committed = true;
        }

        _file.Dispose();

        Md5 = digest;
        Completed = true;
        ResumablePartial.Forget(_fullPath);
        return null;
    }

    protected override void AbandonOnWorker()
    {
        _md5?.Dispose();
        if (_plain is not null)
        {
            _plain.Discard();
            return;
        }

        if (_file is null)
        {
            return;
        }

        if (_committed)
        {
            CloseQuietly();
            return;
        }

        // A partial only helps the next try when a record says what it is part of. It is dropped while still held,
        // so a next download of the target that waits for it never opens what is about to be deleted.
        if (_record is null || !_file.CanWrite || _file.Length == 0)
        {
            DropPartial();
            return;
        }

        CloseQuietly();
    }

    private void HashPrefix(long count)
    {
        var buffer = new byte[1 << 20];
        _file!.Position = 0;
        long done = 0;
        while (done < count)
        {
            var read = _file.Read(buffer, 0, (int)Math.Min(buffer.Length, count - done));
            if (read == 0)
            {
                throw new IOException(string.Create(CultureInfo.InvariantCulture, $"\"{ResumablePartial.PartOf(_fullPath)}\" ended after {done} of {count} bytes"));
            }

            _md5!.Append(buffer.AsSpan(0, read));
            done += read;
        }
    }

    private void DropPartial()
    {
        if (_file is { CanWrite: true })
        {
            ResumablePartial.Delete(_fullPath);
        }

        CloseQuietly();
        _record = null;
    }

    private void CloseQuietly()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // What the file held is either kept for the next try or about to be deleted.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Playhouse.Engine.Platform.Log.Warning($"Download>> cannot delete \"{path}\": {ex.Message}");
        }
    }

    private string Refuse(string why)
    {
        Refusal ??= why;
        return why;
    }
}
