using System.Text;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// The record of downloaded files that may be in place under their final names before their bytes are on disk:
/// a power loss (or a crash of the system) can leave such a file empty or torn. A path is written here, and the
/// record flushed, before its file is first moved into place (<see cref="Claim"/>); a "done" record follows once
/// the file is durable (<see cref="Settle"/>), and the record is removed when nothing is left in it. The next
/// launch deals with every path still listed (<see cref="JournalRecovery"/>). Queued paths are written ahead in
/// bulk (<see cref="Intend"/>, <see cref="WriteAheadSoon"/>), so that the record's own flush is rare; a file that
/// already exists is never listed, since the queues leave such a file as it is.
/// </summary>
/// <remarks>
/// One line per record, UTF-8: "boot ID" first (the system's boot the record was written in), then "+ PATH" (may be
/// created) and "- PATH" (done), the path with '%', CR and LF escaped. A line without its newline is a write that
/// was cut off and counts as never written. Thread-safe: the main thread queues and releases, workers write.
/// </remarks>
internal sealed class IntentJournal : IDisposable
{
    /// <summary>The record's name in the persistent root.</summary>
    public const string FileName = "delivery.journal";

    // An entry's state: listed, claimed by a move about to happen, or placed (the placement's number, above 0).
    private const long Listed = 0;
    private const long Claimed = -1;

    private readonly object _gate = new();
    private readonly object _io = new();
    private readonly string? _bootId;
    private readonly IDiskFlush _disk;
    private readonly HashSet<string> _ahead = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _done = [];
    private long _placements;
    private FileStream? _file;
    private bool _open;
    private Task? _writer;

    /// <summary>
    /// A record at <paramref name="path"/>, written in the boot <paramref name="bootId"/> (null when unknown); its
    /// folder's entry is made durable through <paramref name="disk"/> when the record is created.
    /// </summary>
    public IntentJournal(string path, string? bootId, IDiskFlush disk)
    {
        FilePath = path;
        _bootId = bootId;
        _disk = disk;
    }

    /// <summary>Where the record lies.</summary>
    public string FilePath { get; }

    /// <summary>Whether <paramref name="fullPath"/> is listed (written and flushed) and not yet done.</summary>
    public bool Lists(string fullPath)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(fullPath);
        }
    }

    /// <summary>Queues <paramref name="fullPath"/> to be listed ahead of its download. Main thread.</summary>
    public void Intend(string fullPath)
    {
        lock (_gate)
        {
            if (!_entries.ContainsKey(fullPath))
            {
                _ahead.Add(fullPath);
            }
        }
    }

    /// <summary>
    /// On a worker, unless a write is under way: lists what was queued with <see cref="Intend"/>, or removes the
    /// record once nothing is left in it. Main thread, once a frame.
    /// </summary>
    public void WriteAheadSoon()
    {
        lock (_gate)
        {
            var idle = _entries.Count == 0 && _open;
            if ((_ahead.Count == 0 && !idle) || _writer is { IsCompleted: false })
            {
                return;
            }

            _writer = Task.Run(() =>
            {
                lock (_io)
                {
                    // A failed write is tried again by the claim of the first file that needs it, which reports it.
                    _ = Tidy();
                }
            });
        }
    }

    /// <summary>
    /// Makes sure each of <paramref name="paths"/> is listed on disk before its file is moved in, and marks it as
    /// about to be placed. Null when done, else why not (then none of them may be moved in). Worker.
    /// </summary>
    public string? Claim(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (TryClaimListed(paths))
        {
            return null;
        }

        lock (_io)
        {
            return TryClaimListed(paths) ? null : TryWrite(paths);
        }
    }

    /// <summary>Claims <paramref name="paths"/> as <see cref="Claim"/> does when all are listed already, without waiting; false (nothing claimed) otherwise.</summary>
    public bool TryClaimListed(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        lock (_gate)
        {
            // Listed means written and flushed: nothing has to wait for the disk.
            if (!paths.All(_entries.ContainsKey))
            {
                return false;
            }

            foreach (var path in paths)
            {
                _entries[path] = Claimed;
            }

            return true;
        }
    }

    /// <summary>Records that a claimed file is in place; the number names this placement for <see cref="Settle"/>.</summary>
    public long Placed(string fullPath)
    {
        lock (_gate)
        {
            var placement = ++_placements;
            _entries[fullPath] = placement;
            return placement;
        }
    }

    /// <summary>A claimed file was not moved in after all (one was there already, or the move failed).</summary>
    public void Unclaim(string fullPath)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(fullPath, out var state) && state == Claimed)
            {
                _entries.Remove(fullPath);
                _done.Add(fullPath);
            }
        }
    }

    /// <summary>
    /// The queue will not create <paramref name="fullPath"/> after all (stopped, failed, or there already): its
    /// entry goes, unless a move has claimed or placed it. The "done" record goes out with the next write.
    /// </summary>
    public void Release(string fullPath)
    {
        lock (_gate)
        {
            if (!_ahead.Remove(fullPath) && _entries.TryGetValue(fullPath, out var state) && state == Listed)
            {
                _entries.Remove(fullPath);
                _done.Add(fullPath);
            }
        }
    }

    /// <summary>
    /// Marks placed files done now that they are durable; a file placed again since keeps its entry. Empties the
    /// record when nothing is left in it. Null when written, else why not. Worker.
    /// </summary>
    public string? Settle(IReadOnlyList<(string Path, long Placement)> placed)
    {
        ArgumentNullException.ThrowIfNull(placed);
        lock (_io)
        {
            lock (_gate)
            {
                foreach (var (path, placement) in placed)
                {
                    if (_entries.TryGetValue(path, out var state) && state == placement)
                    {
                        _entries.Remove(path);
                        _done.Add(path);
                    }
                }

            }

            return Tidy();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_io)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Reads a record: the boot it was written in (null when not said) and the paths listed and not done.</summary>
    public static (string? BootId, IReadOnlyCollection<string> Pending) Read(string path)
    {
        var text = File.ReadAllText(path, Encoding.UTF8);
        var complete = text.LastIndexOf('\n');
        string? boot = null;
        var pending = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in complete < 0 ? [] : text[..complete].Split('\n'))
        {
            if (line.StartsWith("boot ", StringComparison.Ordinal))
            {
                boot ??= line[5..] is var id && id != "unknown" ? id : null;
            }
            else if (line.StartsWith("+ ", StringComparison.Ordinal))
            {
                pending.Add(Unescape(line[2..]));
            }
            else if (line.StartsWith("- ", StringComparison.Ordinal))
            {
                pending.Remove(Unescape(line[2..]));
            }
        }

        return (boot, pending);
    }

    /// <summary>One record line for <paramref name="path"/>: '+' may be created, '-' done.</summary>
    public static string Line(char kind, string path) => $"{kind} {Escape(path)}\n";

    /// <summary>The first line of a record written in <paramref name="bootId"/>.</summary>
    public static string Header(string? bootId) => $"boot {bootId ?? "unknown"}\n";

    // Under _io: writes what is queued, then removes the record when nothing is left in it.
    private string? Tidy()
    {
        bool empty;
        lock (_gate)
        {
            empty = _entries.Count == 0 && _ahead.Count == 0;
            if (empty)
            {
                _done.Clear();
            }
        }

        if (empty)
        {
            return TryRemove();
        }

        var error = TryWrite([]);
        lock (_gate)
        {
            if (_entries.Count > 0 || _ahead.Count > 0)
            {
                return error;
            }

            _done.Clear();
        }

        return TryRemove() ?? error;
    }

    // Under _io: writes the done records, then every queued path whose file does not exist yet, then the claimed
    // paths not listed yet; flushes; only then counts them as listed.
    private string? TryWrite(IReadOnlyList<string> claim)
    {
        string[] ahead;
        string[] done;
        string[] unlisted;
        lock (_gate)
        {
            ahead = [.. _ahead];
            _ahead.Clear();
            done = [.. _done];
            _done.Clear();
            unlisted = [.. claim.Where(p => !_entries.ContainsKey(p))];
        }

        // A file that already exists is left as it is by the queues, so it is never listed.
        var adds = new HashSet<string>(unlisted, StringComparer.Ordinal);
        adds.UnionWith(ahead.Where(p => !File.Exists(p)));
        try
        {
            if (adds.Count > 0 || done.Length > 0)
            {
                var text = new StringBuilder();
                var file = Open(text);
                foreach (var path in done)
                {
                    text.Append(Line('-', path));
                }

                foreach (var path in adds)
                {
                    text.Append(Line('+', path));
                }

                file.Write(Encoding.UTF8.GetBytes(text.ToString()));
                file.Flush(flushToDisk: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
            {
                _ahead.UnionWith(ahead);
                _done.InsertRange(0, done);
            }

            return $"cannot write the delivery journal \"{FilePath}\": {ex.Message}";
        }

        lock (_gate)
        {
            foreach (var path in adds)
            {
                _entries.TryAdd(path, Listed);
            }

            foreach (var path in claim)
            {
                _entries[path] = Claimed;
            }
        }

        return null;
    }

    // Under _io: the open record, made (with its header and its folder's entry flushed) when there is none. A
    // record whose folder cannot be flushed could vanish in a power loss with everything it names: it is not used.
    private FileStream Open(StringBuilder text)
    {
        if (_file is not null)
        {
            return _file;
        }

        var file = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        if (_disk.Folders([Path.GetDirectoryName(FilePath)!]) is { } unsettled)
        {
            file.Dispose();
            try
            {
                File.Delete(FilePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // It holds nothing yet; the next attempt makes it anew.
            }

            throw new IOException("its folder could not be flushed, so the journal itself could be lost: " + unsettled);
        }

        _file = file;
        lock (_gate)
        {
            _open = true;
        }

        text.Append(Header(_bootId));
        return _file;
    }

    // Under _io: nothing is left to list. The record is emptied on disk first, so that a removal the disk never
    // got leaves an empty record, not an old one; then it is removed.
    private string? TryRemove()
    {
        if (_file is null)
        {
            return null;
        }

        try
        {
            _file.SetLength(0);
            _file.Flush(flushToDisk: true);
            _file.Dispose();
            File.Delete(FilePath);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot empty the delivery journal \"{FilePath}\": {ex.Message}";
        }
        finally
        {
            _file?.Dispose();
            _file = null;
            lock (_gate)
            {
                _open = false;
            }
        }
    }

    private static string Escape(string path) =>
        path.Replace("%", "%25", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);

    private static string Unescape(string text) =>
        text.Replace("%0A", "\n", StringComparison.Ordinal).Replace("%0D", "\r", StringComparison.Ordinal).Replace("%25", "%", StringComparison.Ordinal);
}
