using System.Runtime.InteropServices;
using Playhouse.Engine.Context;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// Makes the files of a queue durable together, off the main thread. Files handed over while no batch is being
/// flushed form the next batch: a worker writes each beside its target (name plus ".part") and flushes them (a
/// small batch file by file in parallel; a larger one with one flush of each file system it touches, which costs
/// about as much as a single file's), then moves them into place in order (a file already there is kept), then
/// flushes each folder once. Only then does a file's
/// <see cref="Ticket"/> end, so its callbacks run after it is on disk under its final name. A kill at any moment
/// leaves either the old state or whole files, never a half-written file under a final name.
/// </summary>
internal sealed class DurableBatch
{
    private readonly List<Ticket> _pending = [];
    private Ticket[]? _flushing;
    private Task? _flush;
    private int _pumpedFrame = -1;
    private long _heldBytes;

    /// <summary>From this many files on, a batch is flushed file system by file system instead of file by file.</summary>
    internal const int FlushTogetherFrom = 2;

    /// <summary>Called on the worker between a batch's flushes and its moves; for crash tests, per engine context.</summary>
    internal static ContextLocal<Action<IReadOnlyList<string>>?> BeforeMoves { get; } = new();

    /// <summary>Bytes handed over whose batch has not ended yet.</summary>
    public long HeldBytes => _heldBytes;

    /// <summary>Hands over <paramref name="bytes"/> as the whole file <paramref name="fullPath"/>; wait on the ticket.</summary>
    public Ticket Submit(string fullPath, byte[] bytes)
    {
        var ticket = new Ticket(this, fullPath, bytes);
        _pending.Add(ticket);
        _heldBytes += bytes.Length;
        return ticket;
    }

    /// <summary>
    /// A ticket without a file that ends with the batch it joins: a failure waits on it, so outcomes are reported in
    /// the order the transfers ended, a failure never overtaking a file that arrived before it.
    /// </summary>
    public Ticket After()
    {
        var ticket = new Ticket(this, null, null);
        _pending.Add(ticket);
        return ticket;
    }

    /// <summary>
    /// Ends the tickets of a finished batch and starts the next one. Main thread; called by waiting tickets and by
    /// the queue's per-frame step, so a batch whose waiters were all stopped still ends and frees what it holds.
    /// </summary>
    public void Pump()
    {
        // A batch ends only at the first check of a frame, so all of its files resume in the same frame in task order.
        var frame = Playhouse.Engine.Loop.Time.frameCount;
        var first = frame != _pumpedFrame;
        _pumpedFrame = frame;
        if (first && _flush is { IsCompleted: true })
        {
            var failure = _flush.Exception?.GetBaseException().Message;
            foreach (var ticket in _flushing!)
            {
                ticket.Error ??= failure;
                ticket.Done = true;
                _heldBytes -= ticket.Bytes?.Length ?? 0;
            }

            _flush = null;
            _flushing = null;
        }

        if (_flush is null && _pending.Count > 0)
        {
            var batch = _pending.ToArray();
            _pending.Clear();
            _flushing = batch;
            _flush = Task.Run(() => Flush(batch));
        }
    }

    private static void Flush(Ticket[] batch)
    {
        // One write per target: a second ticket for the same file in the batch finds it in place and keeps it.
        var targets = new HashSet<string>(StringComparer.Ordinal);
        var writes = batch.Where(t => t.FullPath is not null && targets.Add(t.FullPath)).ToArray();
        var together = writes.Length >= FlushTogetherFrom && DiskFlush.CanFlushFileSystems;
        Parallel.ForEach(writes, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(batch.Length, 1, 16) }, t => WriteBeside(t, flush: !together));
        if (together)
        {
            FlushTogether(writes);
        }

        BeforeMoves.Value?.Invoke([.. batch.Where(t => t.PartPath is not null).Select(t => t.PartPath!)]);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var ticket in batch)
        {
            if (ticket.PartPath is not { } part)
            {
                continue;
            }

            try
            {
                File.Move(part, ticket.FullPath!, overwrite: false);
                folders.Add(Path.GetDirectoryName(ticket.FullPath)!);
            }
            catch (IOException) when (File.Exists(ticket.FullPath!))
            {
                // Someone else put the file there first; an existing file is kept.
                TryDelete(part);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                TryDelete(part);
                ticket.Error = $"cannot write \"{ticket.FullPath}\": {ex.Message}";
            }
        }

        // Side by side too: the file system commits flushes that wait together in one go.
        Parallel.ForEach(folders, Wide(folders.Count), DiskFlush.Folder);
    }

    private static ParallelOptions Wide(int count) => new() { MaxDegreeOfParallelism = Math.Clamp(count, 1, 16) };

    /// <summary>Flushes the written files of a batch with one flush per folder's file system; a file whose flush fails is not moved in.</summary>
    private static void FlushTogether(Ticket[] writes)
    {
        var written = writes.Where(t => t.PartPath is not null).ToArray();
        var folders = written.Select(t => Path.GetDirectoryName(t.PartPath)!).Distinct(StringComparer.Ordinal).ToArray();

        // One flush per file system; a folder whose file system is unknown is flushed on its own.
        var fileSystems = folders.GroupBy(f => DiskFlush.Device(f) ?? (object)f).Select(g => g.ToArray()).ToArray();
        var failed = new System.Collections.Concurrent.ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        Parallel.ForEach(fileSystems, Wide(fileSystems.Length), group =>
        {
            if (DiskFlush.FileSystem(group[0]) is { } error)
            {
                foreach (var folder in group)
                {
                    failed[folder] = error;
                }
            }
        });

        foreach (var ticket in written)
        {
            if (failed.TryGetValue(Path.GetDirectoryName(ticket.PartPath)!, out var error))
            {
                TryDelete(ticket.PartPath!);
                ticket.PartPath = null;
                ticket.Error = $"cannot write \"{ticket.FullPath}\": {error}";
            }
        }
    }

    private static void WriteBeside(Ticket ticket, bool flush)
    {
        if (ticket.FullPath is null || ticket.Bytes is null)
        {
            return;
        }

        // A stale partial file of a killed run is overwritten; batches never overlap, so nothing else writes it.
        var part = ticket.FullPath + PartialFile.Suffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ticket.FullPath)!);
            if (File.Exists(ticket.FullPath))
            {
                return;
            }

            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(ticket.Bytes);
                stream.Flush(flushToDisk: flush);
            }

            ticket.PartPath = part;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(part);
            ticket.Error = $"cannot write \"{ticket.FullPath}\": {ex.Message}";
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
            // A stale partial file is removed by the next download of the same target.
        }
    }

    /// <summary>One file of a batch; a frame task waits on it until the file is durable under its name (or failed).</summary>
    internal sealed class Ticket(DurableBatch owner, string? fullPath, byte[]? bytes) : IWaitObject
    {
        /// <summary>The final name; null for a ticket without a file.</summary>
        public string? FullPath { get; } = fullPath;

        /// <summary>Why the file could not be written, or null.</summary>
        public string? Error { get; set; }

        /// <summary>True once the batch holding the file has ended.</summary>
        public bool Done { get; set; }

        internal byte[]? Bytes { get; } = bytes;

        internal string? PartPath { get; set; }

        bool IWaitObject.KeepWaiting
        {
            get
            {
                owner.Pump();
                return !Done;
            }
        }
    }

    /// <summary>Flushes to disk: a folder's entries (the renames in it), or everything written on a file system.</summary>
    private static class DiskFlush
    {
        /// <summary>True where one call flushes a whole file system (Linux).</summary>
        public static bool CanFlushFileSystems { get; } = OperatingSystem.IsLinux();

        /// <summary>Flushes a folder's entries; where the platform offers no way, nothing.</summary>
        public static void Folder(string folder)
        {
            if (OperatingSystem.IsWindows())
            {
                return;
            }

            var fd = Open(folder, 0);
            if (fd < 0)
            {
                return;
            }

            _ = Sync(fd);
            _ = Close(fd);
        }

        /// <summary>Flushes all data written on the file system holding <paramref name="folder"/>; null on success, else why not.</summary>
        public static string? FileSystem(string folder)
        {
            var fd = Open(folder, 0);
            if (fd < 0)
            {
                return $"cannot open the folder to flush it (errno {Marshal.GetLastPInvokeError()})";
            }

            try
            {
                return SyncFileSystem(fd) == 0 ? null : $"flushing the file system failed (errno {Marshal.GetLastPInvokeError()})";
            }
            finally
            {
                _ = Close(fd);
            }
        }

        /// <summary>The device number of the file system holding <paramref name="folder"/>, or null when it cannot be read.</summary>
        public static ulong? Device(string folder)
        {
            // The device number is the first field of the stat record on the 64-bit Linux targets.
            var record = new ulong[32];
            return Environment.Is64BitProcess && Stat(folder, record) == 0 ? record[0] : null;
        }

        [DllImport("libc", EntryPoint = "stat", SetLastError = true, CharSet = CharSet.Unicode, BestFitMapping = false)]
        private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] ulong[] record);

        [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Unicode, BestFitMapping = false)]
        private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int Sync(int fd);

        [DllImport("libc", EntryPoint = "syncfs", SetLastError = true)]
        private static extern int SyncFileSystem(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int Close(int fd);
    }
}
