using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// A download a frame task waits on: the engine asks <see cref="keepWaiting"/> once per frame, which also
/// reports <see cref="Progress"/> to <see cref="OnProgress"/>. After the wait, call <see cref="Dispose"/> and
/// read <see cref="IsError"/>: the local file is complete only when it is false.
/// </summary>
public abstract class BaseWebRequest : IWaitObject, IDisposable
{
    /// <summary>Receives the progress (0..1) each time <see cref="keepWaiting"/> is asked; may be null.</summary>
    public Action<float>? OnProgress;

    /// <summary>Set once a failure has been seen.</summary>
    protected bool _isError;

    private StreamingFileTransfer? _stream;
    private long _reported;

    /// <summary>True while the download runs.</summary>
    public abstract bool keepWaiting { get; }

    /// <summary>True after a failure (or a dispose before the download finished).</summary>
    public bool IsError => _isError;

    /// <summary>Fraction received, 0..1.</summary>
    public abstract float Progress { get; }

    bool IWaitObject.KeepWaiting => keepWaiting;

    /// <summary>The streamed file transfer of the requests that have one.</summary>
    private protected StreamingFileTransfer Stream => _stream ?? throw new InvalidOperationException($"{GetType().Name} streams no file.");

    /// <summary>Closes the file and releases the request, ignoring errors of either.</summary>
    public abstract void Dispose();

    /// <summary>Starts the streamed transfer of a single-stream request.</summary>
    private protected void StartStream(StreamingFileTransfer stream)
    {
        _stream = stream;
        _isError = stream.IsError;
    }

    /// <summary>
    /// Reports <see cref="Progress"/> to <see cref="OnProgress"/> only when bytes arrived since the last report, so a
    /// stalled transfer goes quiet and a caller's own stall guard can see it.
    /// </summary>
    private protected void ReportProgress(long received)
    {
        if (received == _reported)
        {
            return;
        }

        _reported = received;
        OnProgress?.Invoke(Progress);
    }

    /// <summary>The wait answer of a single-stream request: reports progress, then asks the transfer.</summary>
    private protected bool PollStream()
    {
        ReportProgress(Stream.Received);
        var waiting = Stream.KeepWaiting();
        _isError = Stream.IsError;
        return waiting;
    }

    /// <summary>Ends the streamed transfer (a running one fails and leaves no file).</summary>
    private protected void DisposeStream()
    {
        Stream.Dispose();
        _isError = Stream.IsError;
    }
}
