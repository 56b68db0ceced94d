using System.Runtime.InteropServices;
using Playhouse.Engine.Context;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// Makes the files of a queue durable together, off the main thread. Files handed over in one frame form a batch:
/// a worker writes each beside its target (name plus ".part") and flushes them in parallel, then moves them into
/// place in order (a file already there is kept), then flushes each folder once. Only then does a file's
/// <see cref="Ticket"/> end, so its callbacks run after it is on disk under its final name. A kill at any moment
/// leaves either the old state or whole files, never a half-written file under a final name.
/// </summary>
internal sealed class DurableBatch
{
    private readonly List<Ticket> _pending = [];
    private Ticket[]? _flushing;
    private Task? _flush;
    private int _pumpedFrame = -1;

    /// <summary>Called on the worker between a batch's flushes and its moves; for crash tests, per engine context.</summary>
    internal static ContextLocal<Action<IReadOnlyList<string>>?> BeforeMoves { get; } = new();

    /// <summary>Hands over <paramref name="bytes"/> as the whole file <paramref name="fullPath"/>; wait on the ticket.</summary>
    public Ticket Submit(string fullPath, byte[] bytes)
    {
        var ticket = new Ticket(this, fullPath, bytes);
        _pending.Add(ticket);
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

    /// <summary>Ends the tickets of a finished batch and starts the next one. Main thread; called by waiting tickets.</summary>
    private void Pump()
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
        Parallel.ForEach(writes, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(batch.Length, 1, 16) }, WriteBeside);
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

        foreach (var folder in folders)
        {
            FolderFlush.Flush(folder);
        }
    }

    private static void WriteBeside(Ticket ticket)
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
                stream.Flush(flushToDisk: true);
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

    /// <summary>Flushes a folder's entries (the renames in it) to disk; where the platform offers no way, nothing.</summary>
    private static class FolderFlush
    {
        public static void Flush(string folder)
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

        [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Unicode, BestFitMapping = false)]
        private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int Sync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int Close(int fd);
    }
}
