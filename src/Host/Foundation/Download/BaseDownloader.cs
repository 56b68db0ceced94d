using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Foundation.Download;

/// <summary>A download a frame task waits on; <see cref="isError"/> tells how it ended.</summary>
public abstract class BaseDownloader : IWaitObject, IDisposable
{
    /// <summary>Set when the download failed.</summary>
    protected bool _isError;

    private readonly BufferedGet? _transfer;

    /// <summary>Makes a wait object with nothing behind it.</summary>
    protected BaseDownloader()
    {
    }

    /// <summary>Makes the wait object of an in-memory GET of <paramref name="url"/>, sent at once.</summary>
    private protected BaseDownloader(string url) => _transfer = new BufferedGet(url);

    /// <summary>True after a failure.</summary>
    public bool isError => _isError;

    /// <summary>True while the download runs.</summary>
    public abstract bool keepWaiting { get; }

    bool IWaitObject.KeepWaiting => keepWaiting;

    /// <summary>The in-memory GET behind the download, for the downloads that have one.</summary>
    private protected BufferedGet Transfer => _transfer ?? throw new InvalidOperationException($"{GetType().Name} has no transfer.");

    /// <summary>Releases what the download holds: its GET, when it has one.</summary>
    public virtual void Dispose()
    {
        _transfer?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Asks the GET whether it still runs; a failure sets <see cref="_isError"/>.</summary>
    private protected bool PollTransfer() => Transfer.Poll(ref _isError);
}
