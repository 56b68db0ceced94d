using System.Text;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Analytics;

/// <summary>
/// The append-only event file: one JSON record per line, each line written whole and flushed before the
/// next. A last line torn by a crash is cut off when the file is opened again, and a write that fails
/// half-way is rolled back, so the file only ever holds whole lines for later readers.
/// Thread safe: fatal records arrive from whichever thread is failing.
/// </summary>
public sealed class AnalyticsEventFile : IDisposable
{
    /// <summary>Where the file lives, relative to the persistent root.</summary>
    public const string RelativePath = "analytics/events.jsonl";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly FileStream _writerLock;
    private FileStream? _stream;

    // Length of the file up to the end of its last whole line.
    private long _length;

    private AnalyticsEventFile(string path, FileStream writerLock, FileStream stream, long length)
    {
        FilePath = path;
        _writerLock = writerLock;
        _stream = stream;
        _length = length;
    }

    /// <summary>Full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>False once the file was closed, or given up after a write that could not be rolled back.</summary>
    public bool IsOpen
    {
        get
        {
            lock (_gate)
            {
                return _stream is not null;
            }
        }
    }

    /// <summary>
    /// Opens (creating it and its folder) the file for appending. Only one writer can hold a file; readers can share it.
    /// </summary>
    /// <exception cref="IOException">The file or its folder cannot be opened, or another writer holds it.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static AnalyticsEventFile Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);

        // Two writers would overwrite each other's lines. The data file itself stays open to readers, so the
        // claim is made on a lock file beside it (an exclusive lock, also between processes).
        FileStream writerLock;
        try
        {
            writerLock = new FileStream(full + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex)
        {
            throw new IOException($"{full} is being written by another instance ({ex.Message})", ex);
        }

        FileStream stream;
        try
        {
            stream = new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1, FileOptions.None);
        }
        catch
        {
            writerLock.Dispose();
            throw;
        }

        try
        {
            var whole = LengthOfWholeLines(stream);
            if (whole != stream.Length)
            {
                Log.Warning($"AnalyticsManager>> {full}: dropped {stream.Length - whole} bytes of a torn last line");
                stream.SetLength(whole);
            }

            stream.Seek(whole, SeekOrigin.Begin);
            return new AnalyticsEventFile(full, writerLock, stream, whole);
        }
        catch
        {
            stream.Dispose();
            writerLock.Dispose();
            throw;
        }
    }

    /// <summary>Appends one record as a line and flushes it; false (with a log line) when it could not be written.</summary>
    public bool Append(AnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return AppendJson(record.ToJson());
    }

    /// <summary>Appends a record already written as JSON by <see cref="AnalyticsRecord.ToJson"/>.</summary>
    internal bool AppendJson(string json)
    {
        var bytes = Utf8.GetBytes(json + "\n");
        lock (_gate)
        {
            if (_stream is null)
            {
                return false;
            }

            try
            {
                _stream.Write(bytes);
                _stream.Flush();
                _length += bytes.Length;
                return true;
            }
            catch (IOException ex)
            {
                Log.Error($"AnalyticsManager>> cannot write to {FilePath}: {ex.Message}");
                RollBack();
                return false;
            }
        }
    }

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
            _writerLock.Dispose();
        }
    }

    /// <summary>
    /// Reads every whole record of an event file, while it is being written too. Lines that are not records
    /// (a torn last line) are counted and skipped. A missing file holds no records.
    /// </summary>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    public static AnalyticsFileContents Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
        {
            return new AnalyticsFileContents([], 0);
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Utf8);
        var records = new List<AnalyticsRecord>();
        var skipped = 0;
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0)
            {
                continue;
            }

            if (AnalyticsRecord.TryParse(line) is { } record)
            {
                records.Add(record);
            }
            else
            {
                skipped++;
            }
        }

        return new AnalyticsFileContents(records, skipped);
    }

    private static long LengthOfWholeLines(FileStream stream)
    {
        var end = stream.Length;
        if (end == 0)
        {
            return 0;
        }

        // Walk back from the end to the last line end; everything after it is a torn line.
        var buffer = new byte[4096];
        var position = end;
        while (position > 0)
        {
            var count = (int)Math.Min(buffer.Length, position);
            position -= count;
            stream.Seek(position, SeekOrigin.Begin);
            stream.ReadExactly(buffer, 0, count);
            var newline = Array.LastIndexOf(buffer, (byte)'\n', count - 1, count);
            if (newline >= 0)
            {
                return position + newline + 1;
            }
        }

        return 0;
    }

    private void RollBack()
    {
        try
        {
            _stream!.SetLength(_length);
            _stream.Seek(_length, SeekOrigin.Begin);
        }
        catch (IOException ex)
        {
            // A half line that cannot be taken back would glue itself to the next record: stop writing.
            Log.Error($"AnalyticsManager>> {FilePath} closed after a failed write: {ex.Message}");
            _stream!.Dispose();
            _stream = null;
        }
    }
}
