using System.Diagnostics;
using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// Makes the files that the download queues moved into place durable, in batches, on a worker: a batch starts
/// <see cref="BatchAge"/> after the last one, at once when it holds <see cref="BatchFiles"/> files, or when a
/// commit point asks (<see cref="WhenDurable"/>). It flushes the files, then their folders up to the root, then
/// marks them done in the <see cref="Journal"/>. A file's callbacks do not wait for this: a killed process loses
/// nothing the system has (its memory holds the files whole), and a power loss is dealt with by the journal on the
/// next launch. What claims files durably (an app's new list) waits for <see cref="WhenDurable"/> first, and so
/// does a normal exit of the process. One per persistent root and engine context; the journal's recovery runs
/// when it is made.
/// </summary>
internal sealed class DeliveryDurability
{
    /// <summary>The most files a batch waits for.</summary>
    internal const int BatchFiles = 512;

    /// <summary>The longest a placed file waits for its batch to start, unless asked for.</summary>
    internal static readonly TimeSpan BatchAge = TimeSpan.FromMilliseconds(100);

    private static readonly ContextLocal<DeliveryDurability?> Slot = new();

    private readonly object _gate = new();
    private readonly IDiskFlush _disk;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly EventHandler _onExit;
    private List<(string Path, long Placement)> _placed = [];
    private long _handedOver;
    private long _ended;
    private long _failedAt;
    private string? _failure;
    private bool _urgent;
    private Thread? _worker;

    private DeliveryDurability(string root, IDiskFlush disk, string? bootId)
    {
        Root = Path.GetFullPath(root);
        _disk = disk;
        var journal = Path.Join(Root, IntentJournal.FileName);
        if (Directory.Exists(Root))
        {
            JournalRecovery.Run(journal, bootId, disk);
        }

        Journal = new IntentJournal(journal, bootId, disk);
        _onExit = (_, _) => Drain(TimeSpan.FromSeconds(30));
    }

    /// <summary>The current context's delivery for the persistent root; made (and the last run's record dealt with) on first use. Main thread.</summary>
    public static DeliveryDurability Current
    {
        get
        {
            var root = Path.GetFullPath(Application.PersistentDataPath);
            if (Slot.Value is { } current && current.Root == root)
            {
                return current;
            }

            var made = Open(root, DiskFlush.OfContext, BootId.Read());
            Slot.Value = made;
            return made;
        }
    }

    /// <summary>The persistent root it works in.</summary>
    public string Root { get; }

    /// <summary>The record of files that may be in place before they are durable.</summary>
    public IntentJournal Journal { get; }

    /// <summary>A queue will fetch <paramref name="localFile"/>: its name is journaled ahead, unless the path is refused. Main thread.</summary>
    public void Queued(string localFile)
    {
        if (ContentPath.TryCheckLocalFile(localFile, out var fullPath, out _))
        {
            Journal.Intend(fullPath);
        }
    }

    /// <summary>A queue will not create <paramref name="localFile"/> after all (stopped or failed); a placed file keeps its entry. Main thread.</summary>
    public void NotCreating(string localFile)
    {
        if (ContentPath.TryCheckLocalFile(localFile, out var fullPath, out _))
        {
            Journal.Release(fullPath);
        }
    }

    /// <summary>A delivery over <paramref name="root"/> on its own, as a new launch in boot <paramref name="bootId"/> makes it.</summary>
    internal static DeliveryDurability Open(string root, IDiskFlush disk, string? bootId) => new(root, disk, bootId);

    /// <summary>Hands over a file just moved into place under <paramref name="fullPath"/> (placement number from the journal). Worker.</summary>
    public void Placed(string fullPath, long placement)
    {
        lock (_gate)
        {
            _placed.Add((fullPath, placement));
            _handedOver++;
            if (_worker is null)
            {
                // A thread of its own: a flush can block for long on a busy disk, and must not hold up the pool.
                AppDomain.CurrentDomain.ProcessExit += _onExit;
                _worker = new Thread(Run) { IsBackground = true, Name = "delivery durability" };
                _worker.Start();
            }
            else if (_placed.Count == BatchFiles)
            {
                _wake.Release();
            }
        }
    }

    /// <summary>A wait object that ends once every file handed over so far is durable (or its flush failed).</summary>
    public Settled WhenDurable()
    {
        lock (_gate)
        {
            if (_ended < _handedOver)
            {
                _urgent = true;
                _wake.Release();
            }

            return new Settled(this, _ended, _handedOver);
        }
    }

    /// <summary>Waits (blocking) until every file handed over so far is durable, at most <paramref name="limit"/>; false when it took longer.</summary>
    public bool Drain(TimeSpan limit)
    {
        var settled = WhenDurable();
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            while (!settled.IsDone)
            {
                var left = limit - clock.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    return settled.IsDone;
                }
            }
        }

        return true;
    }

    private bool Reached(long target)
    {
        lock (_gate)
        {
            return _ended >= target;
        }
    }

    private string? FailureAfter(long from)
    {
        lock (_gate)
        {
            return _failedAt > from ? _failure : null;
        }
    }

    private void Run()
    {
        while (true)
        {
            var waited = Stopwatch.StartNew();
            List<(string Path, long Placement)> batch;
            while (true)
            {
                lock (_gate)
                {
                    if (_placed.Count == 0 && !_urgent)
                    {
                        _worker = null;
                        AppDomain.CurrentDomain.ProcessExit -= _onExit;
                        Monitor.PulseAll(_gate);
                        return;
                    }

                    if (_urgent || _placed.Count >= BatchFiles || waited.Elapsed >= BatchAge)
                    {
                        batch = _placed;
                        _placed = [];
                        _urgent = false;
                        break;
                    }
                }

                var left = BatchAge - waited.Elapsed;
                _wake.Wait(left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1));
            }

            var error = Flush(batch);
            lock (_gate)
            {
                _ended += batch.Count;
                if (error is not null)
                {
                    _failure = error;
                    _failedAt = _ended;
                    Log.Error("Download>> " + error);
                }

                Monitor.PulseAll(_gate);
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A batch that cannot be made durable is reported to what waits for it; the worker goes on.")]
    private string? Flush(List<(string Path, long Placement)> batch)
    {
        if (batch.Count == 0)
        {
            return null;
        }

        try
        {
            // A file removed since it was placed needs nothing; its folder is flushed all the same.
            var files = batch.Select(b => b.Path).Distinct(StringComparer.Ordinal).ToList();
            var error = _disk.Files([.. files.Where(File.Exists)]);
            if (error is not null)
            {
                return "the downloaded files could not be made durable: " + error;
            }

            // The files' entries in their folders are durable too before the journal lets them go.
            error = _disk.Folders(FoldersOf(files));
            if (error is not null)
            {
                return "the downloaded files could not be made durable: " + error;
            }

            return Journal.Settle(batch);
        }
        catch (Exception ex)
        {
            return "the downloaded files could not be made durable: " + ex.Message;
        }
    }

    // Each file's folder and, inside the root, every folder above it: a folder made for the file is an entry too.
    private HashSet<string> FoldersOf(IEnumerable<string> files)
    {
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var folder = Path.GetDirectoryName(file);
            while (folder is not null && folders.Add(folder) && ContentPath.IsInside(Root, folder))
            {
                folder = Path.GetDirectoryName(folder);
            }
        }

        return folders;
    }

    /// <summary>Ends once the files handed over before it was made are durable; <see cref="Error"/> says when their flush failed.</summary>
    internal sealed class Settled(DeliveryDurability owner, long from, long target) : IWaitObject
    {
        /// <summary>True once the files are durable or their flush failed.</summary>
        public bool IsDone => owner.Reached(target);

        /// <summary>Why a flush of these files failed, or null.</summary>
        public string? Error => owner.FailureAfter(from);

        bool IWaitObject.KeepWaiting => !IsDone;
    }
}
