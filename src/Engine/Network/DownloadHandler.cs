namespace Playhouse.Engine.Network;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The engine calls a handler only on the main
/// thread, from <see cref="WebRequestPump.RunPending"/>: first the content length (when the
/// response announces one), then the body in chunks in arrival order, then the end of the body.
/// Use <see cref="DownloadHandlerBuffer"/>, <see cref="DownloadHandlerFile"/> or derive from
/// <see cref="DownloadHandlerScript"/>.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Chunk size used by handlers that do not choose one.</summary>
    internal const int DefaultChunkSize = 64 * 1024;

    private protected DownloadHandler()
    {
    }

    /// <summary>The bytes received so far, for handlers that keep them; null otherwise.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The bytes received so far as UTF-8 text, for handlers that keep them; null otherwise.</summary>
    public virtual string? Text => null;

    /// <summary>True once <see cref="Dispose()"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Largest chunk this handler accepts at a time.</summary>
    internal virtual int ChunkSize => DefaultChunkSize;

    /// <summary>Why the last <see cref="OnData"/> answered false.</summary>
    internal virtual string RefusalReason => "The download handler refused the data";

    /// <summary>The response announced this many body bytes.</summary>
    internal abstract void OnContentLength(ulong length);

    /// <summary>Takes the first <paramref name="length"/> bytes of <paramref name="chunk"/>; false stops the transfer.</summary>
    internal abstract bool OnData(byte[] chunk, int length);

    /// <summary>The whole body has been delivered.</summary>
    internal abstract void OnBodyComplete();

    /// <summary>
    /// The request ended with <paramref name="result"/>; no more calls follow. Returns an error text
    /// when a successful result could not be kept (the request then reports a data processing error).
    /// </summary>
    internal virtual string? OnFinished(WebRequestResult result) => null;

    /// <summary>Releases what the handler holds.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1063:Implement IDisposable Correctly", Justification = "The flag makes a second Dispose nothing for every handler, so that none has to guard its own.")]
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the handler holds; called once.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
