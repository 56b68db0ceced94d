using System.Runtime.InteropServices;
using Playhouse.Engine.Context;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// Puts the files of a queue into place, off the main thread. The files handed over in a frame go to a worker as
/// one batch, and batches run side by side: each file is written beside its target (name plus ".part"), its name
/// made sure of in the delivery journal, and moved into place unless a file is there already (which is kept). A
/// file's <see cref="Ticket"/> ends once its file is whole under its final name, and tickets end in the order they
/// were handed over, so callbacks run in the order the transfers ended. A killed process leaves either the old
/// state or whole files, never a half-written file under a final name; the flush to disk follows in batches
/// (<see cref="DeliveryDurability"/>), and the journal covers a power loss before it.
/// </summary>
internal sealed class PlacementBatch
{
    private readonly List<Ticket> _pending = [];
    private readonly List<Ticket> _open = [];
    private readonly HashSet<string> _placing = new(StringComparer.Ordinal);
    private int _pumpedFrame = -1;
    private long _heldBytes;

    /// <summary>From this many files on, a batch writes its files side by side.</summary>
    private const int WriteSideBySideFrom = 4;

    /// <summary>Called on the worker between a batch's writes and its moves; for crash tests, per engine context.</summary>
    internal static ContextLocal<Action<IReadOnlyList<string>>?> BeforeMoves { get; } = new();

    /// <summary>Bytes handed over whose ticket has not ended yet.</summary>
    public long HeldBytes => _heldBytes;

    /// <summary>Hands over <paramref name="bytes"/> as the whole file <paramref name="fullPath"/>; wait on the ticket.</summary>
    public Ticket Submit(string fullPath, byte[] bytes)
    {
        var ticket = new Ticket(this, fullPath, bytes);
        _pending.Add(ticket);
        _open.Add(ticket);
        _heldBytes += bytes.Length;
        return ticket;
    }

    /// <summary>
    /// A ticket without a file that ends after every ticket handed over before it: a failure waits on it, so outcomes
    /// are reported in the order the transfers ended, a failure never overtaking a file that arrived before it.
    /// </summary>
    public Ticket After()
    {
        var ticket = new Ticket(this, null, null) { Placed = true };
        _open.Add(ticket);
        return ticket;
    }

    /// <summary>
    /// Ends the tickets whose files are placed, in order, and hands the files that arrived to a worker. Main thread;
    /// called by waiting tickets and by the queue's per-frame step, so tickets whose waiters were all stopped still
    /// end and free what they hold.
    /// </summary>
    public void Pump()
    {
        // Tickets end only at the first check of a frame, so those that end together resume in the same frame in task order.
        var frame = Playhouse.Engine.Loop.Time.frameCount;
        if (frame == _pumpedFrame)
        {
            return;
        }

        _pumpedFrame = frame;
        var ended = 0;
        while (ended < _open.Count && _open[ended].Placed)
        {
            var ticket = _open[ended++];
            ticket.Done = true;
            _heldBytes -= ticket.Bytes?.Length ?? 0;
        }

        foreach (var ticket in _open)
        {
            if (ticket.Placed && ticket.FullPath is { } placed)
            {
                _placing.Remove(placed);
            }
        }

        _open.RemoveRange(0, ended);

        if (_pending.Count == 0)
        {
            return;
        }

        // A target still being placed by an earlier batch waits for it: both would write the same file beside it.
        var batch = new List<Ticket>(_pending.Count);
        var later = new List<Ticket>();
        foreach (var ticket in _pending)
        {
            (_placing.Add(ticket.FullPath!) ? batch : later).Add(ticket);
        }

        _pending.Clear();
        _pending.AddRange(later);
        if (batch.Count > 0)
        {
            var durability = DeliveryDurability.Current;
            var beforeMoves = BeforeMoves.Value;
            var work = batch.ToArray();
            _ = Task.Run(() => Run(work, durability, beforeMoves));
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A batch that fails unexpectedly reports the reason on each of its files instead of leaving them waiting.")]
    private static void Run(Ticket[] batch, DeliveryDurability durability, Action<IReadOnlyList<string>>? beforeMoves)
    {
        try
        {
            Place(batch, durability, beforeMoves);
        }
        catch (Exception ex)
        {
            foreach (var ticket in batch)
            {
                ticket.Error ??= $"cannot write \"{ticket.FullPath}\": {ex.Message}";
            }
        }
        finally
        {
            foreach (var ticket in batch)
            {
                ticket.Placed = true;
            }
        }
    }

    private static void Place(Ticket[] batch, DeliveryDurability durability, Action<IReadOnlyList<string>>? beforeMoves)
    {
        // One write per target: a second ticket for the same file in the batch finds it in place and keeps it.
        var targets = new HashSet<string>(StringComparer.Ordinal);
        var writes = batch.Where(t => targets.Add(t.FullPath!)).ToArray();
        if (writes.Length >= WriteSideBySideFrom)
        {
            Parallel.ForEach(writes, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(writes.Length, 8) }, WriteBeside);
        }
        else
        {
            Array.ForEach(writes, WriteBeside);
        }

        var journal = durability.Journal;
        foreach (var kept in writes.Where(t => t.PartPath is null))
        {
            // Not created by this queue (there already, or not written): nothing of it is to be journaled.
            journal.Release(kept.FullPath!);
        }

        var written = writes.Where(t => t.PartPath is not null).ToArray();
        beforeMoves?.Invoke([.. written.Select(t => t.PartPath!)]);
        if (written.Length > 0 && journal.Claim([.. written.Select(t => t.FullPath!)]) is { } unrecorded)
        {
            foreach (var ticket in written)
            {
                TryDelete(ticket.PartPath!);
                ticket.PartPath = null;
                ticket.Error = $"cannot write \"{ticket.FullPath}\": {unrecorded}";
            }

            return;
        }

        foreach (var ticket in written)
        {
            var full = ticket.FullPath!;
            switch (MoveIn(ticket.PartPath!, full))
            {
                case null:
                    durability.Placed(full, journal.Placed(full));
                    break;
                case "":
                    // Someone else put the file there first; an existing file is kept.
                    TryDelete(ticket.PartPath!);
                    journal.Unclaim(full);
                    break;
                case var error:
                    TryDelete(ticket.PartPath!);
                    journal.Unclaim(full);
                    ticket.Error = $"cannot write \"{full}\": {error}";
                    break;
            }
        }
    }

    private static void WriteBeside(Ticket ticket)
    {
        // A stale partial file of a killed run is overwritten; a target is never placed by two batches at once.
        var full = ticket.FullPath!;
        var part = full + PartialFile.Suffix;
        try
        {
            if (File.Exists(full))
            {
                return;
            }

            try
            {
                Write(part, ticket.Bytes!);
            }
            catch (Exception ex) when (ex is DirectoryNotFoundException or FileNotFoundException)
            {
                // The folder is missing. Creating a file can only miss its folder, but which of the two the runtime
                // throws depends on whether the folder exists when it looks afterwards, and a file beside this one,
                // written at the same moment, may have just created it.
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                Write(part, ticket.Bytes!);
            }

            ticket.PartPath = part;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(part);
            ticket.Error = $"cannot write \"{full}\": {ex.Message}";
        }
    }

    private static void Write(string path, byte[] bytes)
    {
        using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, 0);
    }

    /// <summary>Moves <paramref name="part"/> to <paramref name="full"/> unless a file is there: null when moved, "" when one was there, else why not.</summary>
    private static string? MoveIn(string part, string full)
    {
        // One rename that refuses to replace, where the system has it; otherwise a link and an unlink.
        if (RenameNoReplace.Available)
        {
            switch (RenameNoReplace.Run(part, full))
            {
                case 0:
                    return null;
                case RenameNoReplace.Exists:
                    return "";
                case var errno when !RenameNoReplace.Unsupported(errno):
                    return $"moving into place failed (errno {errno})";
            }
        }

        try
        {
            File.Move(part, full, overwrite: false);
            return null;
        }
        catch (IOException) when (File.Exists(full))
        {
            return "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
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

    /// <summary>One file of a queue; a frame task waits on it until the file is in place under its name (or failed).</summary>
    internal sealed class Ticket(PlacementBatch owner, string? fullPath, byte[]? bytes) : IWaitObject
    {
        private volatile bool _placed;

        /// <summary>The final name; null for a ticket without a file.</summary>
        public string? FullPath { get; } = fullPath;

        /// <summary>Why the file could not be written, or null.</summary>
        public string? Error { get; set; }

        /// <summary>True once the ticket has ended (main thread).</summary>
        public bool Done { get; set; }

        internal byte[]? Bytes { get; } = bytes;

        internal string? PartPath { get; set; }

        /// <summary>True once the worker is done with the file (set last, after <see cref="Error"/>).</summary>
        internal bool Placed
        {
            get => _placed;
            set => _placed = value;
        }

        bool IWaitObject.KeepWaiting
        {
            get
            {
                owner.Pump();
                return !Done;
            }
        }
    }

    /// <summary>Linux's rename that fails instead of replacing an existing file.</summary>
    private static class RenameNoReplace
    {
        public const int Exists = 17;

        private const int AtCurrentFolder = -100;
        private const uint NoReplace = 1;
        private static volatile bool _missing;

        public static bool Available => OperatingSystem.IsLinux() && !_missing;

        /// <summary>0 when moved, else the error number.</summary>
        public static int Run(string from, string to)
        {
            try
            {
                return RenameAt2(AtCurrentFolder, from, AtCurrentFolder, to, NoReplace) == 0 ? 0 : Marshal.GetLastPInvokeError();
            }
            catch (EntryPointNotFoundException)
            {
                _missing = true;
                return 38;
            }
        }

        /// <summary>True when the call or the flag is not supported here (no such call, or a file system without it).</summary>
        public static bool Unsupported(int errno) => errno is 38 or 22 or 95;

        [DllImport("libc", EntryPoint = "renameat2", SetLastError = true, CharSet = CharSet.Unicode, BestFitMapping = false)]
        private static extern int RenameAt2(int fromFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string from, int toFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string to, uint flags);
    }
}
