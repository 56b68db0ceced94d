using Playhouse.Engine.Context;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// Puts the files of a queue into place together, off the main thread. Files handed over while no batch is being
/// placed form the next batch: a worker writes each beside its target (name plus ".part"), makes sure their names
/// are in the delivery journal, and moves them into place in order (a file already there is kept). Only then does
/// a file's <see cref="Ticket"/> end, so its callbacks run once it is whole under its final name: a killed process
/// leaves either the old state or whole files, never a half-written file under a final name. The flush to disk
/// follows in batches (<see cref="DeliveryDurability"/>), and the journal covers a power loss before it.
/// </summary>
internal sealed class PlacementBatch
{
    private readonly List<Ticket> _pending = [];
    private Ticket[]? _placing;
    private Task? _place;
    private int _pumpedFrame = -1;
    private long _heldBytes;

    /// <summary>From this many files on, a batch writes its files side by side.</summary>
    private const int WriteSideBySideFrom = 4;

    /// <summary>Called on the worker between a batch's writes and its moves; for crash tests, per engine context.</summary>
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
        if (first && _place is { IsCompleted: true })
        {
            var failure = _place.Exception?.GetBaseException().Message;
            foreach (var ticket in _placing!)
            {
                ticket.Error ??= failure;
                ticket.Done = true;
                _heldBytes -= ticket.Bytes?.Length ?? 0;
            }

            _place = null;
            _placing = null;
        }

        if (_place is null && _pending.Count > 0)
        {
            var batch = _pending.ToArray();
            _pending.Clear();
            _placing = batch;
            var durability = DeliveryDurability.Current;
            var beforeMoves = BeforeMoves.Value;
            _place = Task.Run(() => Place(batch, durability, beforeMoves));
        }
    }

    private static void Place(Ticket[] batch, DeliveryDurability durability, Action<IReadOnlyList<string>>? beforeMoves)
    {
        // One write per target: a second ticket for the same file in the batch finds it in place and keeps it.
        var targets = new HashSet<string>(StringComparer.Ordinal);
        var writes = batch.Where(t => t.FullPath is not null && targets.Add(t.FullPath)).ToArray();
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
            try
            {
                File.Move(ticket.PartPath!, full, overwrite: false);
                durability.Placed(full, journal.Placed(full));
            }
            catch (IOException) when (File.Exists(full))
            {
                // Someone else put the file there first; an existing file is kept.
                TryDelete(ticket.PartPath!);
                journal.Unclaim(full);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                TryDelete(ticket.PartPath!);
                journal.Unclaim(full);
                ticket.Error = $"cannot write \"{full}\": {ex.Message}";
            }
        }
    }

    private static void WriteBeside(Ticket ticket)
    {
        // A stale partial file of a killed run is overwritten; batches never overlap, so nothing else writes it.
        var full = ticket.FullPath!;
        var part = full + PartialFile.Suffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full))
            {
                return;
            }

            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(ticket.Bytes);
            }

            ticket.PartPath = part;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(part);
            ticket.Error = $"cannot write \"{full}\": {ex.Message}";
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

    /// <summary>One file of a batch; a frame task waits on it until the file is in place under its name (or failed).</summary>
    internal sealed class Ticket(PlacementBatch owner, string? fullPath, byte[]? bytes) : IWaitObject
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
}
