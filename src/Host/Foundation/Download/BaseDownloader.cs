using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Foundation.Download;

/// <summary>A download a frame task waits on; <see cref="isError"/> tells how it ended.</summary>
public abstract class BaseDownloader : IWaitObject, IDisposable
{
    /// <summary>Set when the download failed.</summary>
    protected bool _isError;

    /// <summary>True after a failure.</summary>
    public bool isError => _isError;

    /// <summary>True while the download runs.</summary>
    public abstract bool keepWaiting { get; }

    bool IWaitObject.KeepWaiting => keepWaiting;

    /// <summary>Releases what the download holds; nothing here.</summary>
    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
