namespace Playhouse.Engine.Network;

/// <summary>
/// A streaming handler: derive from it to take the body chunk by chunk as it arrives, without the
/// whole response ever being in memory. Each chunk is copied into the buffer given to the
/// constructor, so a chunk is never longer than that buffer. All calls come on the main thread.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    private readonly byte[] _buffer;
    private string _refusal = "The download handler refused the data";

    /// <summary>Creates the handler over a preallocated buffer that every chunk is copied into.</summary>
    /// <param name="preallocatedBuffer">The buffer handed to <see cref="ReceiveData"/>; its length is the largest chunk.</param>
    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
        {
            throw new ArgumentException("The preallocated buffer of a streaming download handler must not be empty.", nameof(preallocatedBuffer));
        }

        _buffer = preallocatedBuffer;
    }

    /// <summary>
    /// Called for each chunk with the buffer given to the constructor; only its first
    /// <paramref name="length"/> bytes are valid. Return false to refuse the data and stop the
    /// transfer (the request then ends with <see cref="WebRequestResult.DataProcessingError"/>).
    /// </summary>
    public virtual bool ReceiveData(byte[] buffer, int length) => true;

    /// <summary>Called once, before any data, when the response announces its body length.</summary>
    public virtual void ReceiveContentLength(ulong contentLength)
    {
    }

    /// <summary>Called once when the whole body has been received; not called after a failure or an abort.</summary>
    public virtual void CompleteContent()
    {
    }

    internal override int ChunkSize => _buffer.Length;

    internal override string RefusalReason => _refusal;

    internal override void OnContentLength(ulong length) => ReceiveContentLength(length);

    internal override bool OnData(byte[] chunk, int length)
    {
        Buffer.BlockCopy(chunk, 0, _buffer, 0, length);
        if (ReceiveData(_buffer, length))
        {
            return true;
        }

        _refusal = $"{GetType().Name}.ReceiveData refused {length} bytes";
        return false;
    }

    internal override void OnBodyComplete() => CompleteContent();
}
