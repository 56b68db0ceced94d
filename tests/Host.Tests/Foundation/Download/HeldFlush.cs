using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Tests.Foundation.Download;

/// <summary>
/// A disk flush that holds every batch until <see cref="Release"/>, and records what it was asked to flush: what
/// waits for durability can be seen waiting. Released on dispose, so no worker stays blocked after a test.
/// </summary>
internal sealed class HeldFlush : IDiskFlush, IDisposable
{
    private readonly ManualResetEventSlim _gate = new(false);
    private readonly List<string> _asked = [];

    /// <summary>True once a batch is waiting to be flushed.</summary>
    public bool Holding { get; private set; }

    /// <summary>Every file asked for so far.</summary>
    public string[] Asked
    {
        get
        {
            lock (_asked)
            {
                return [.. _asked];
            }
        }
    }

    public string? Files(IReadOnlyList<string> files)
    {
        lock (_asked)
        {
            _asked.AddRange(files);
        }

        Holding = true;
        _gate.Wait();
        return DiskFlush.Instance.Files(files);
    }

    public string? Folders(IReadOnlyCollection<string> folders) => DiskFlush.Instance.Folders(folders);

    public void Release() => _gate.Set();

    public void Dispose()
    {
        _gate.Set();
        _gate.Dispose();
    }
}
