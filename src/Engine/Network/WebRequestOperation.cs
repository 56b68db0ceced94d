using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Network;

/// <summary>
/// The running send of a <see cref="WebRequest"/>; a frame task can wait on it (it keeps waiting
/// while <see cref="KeepWaiting"/> is true).
/// </summary>
public sealed class WebRequestOperation : Tasks.IWaitObject
{
    private Action<WebRequestOperation>? _completed;
    private bool _raised;

    internal WebRequestOperation(WebRequest request) => Request = request;

    /// <summary>The request being sent.</summary>
    public WebRequest Request { get; }

    /// <summary>True once the request has ended.</summary>
    public bool IsDone => Request.IsDone;

    /// <summary>The request's <see cref="WebRequest.DownloadProgress"/>.</summary>
    public float Progress => Request.DownloadProgress;

    /// <summary>True while the request runs; what a waiting frame task asks once per frame.</summary>
    public bool KeepWaiting => !Request.IsDone;

    /// <summary>
    /// Raised once on the main thread when the request has ended (after an abort, on the next
    /// pump). A handler added after the end runs at once.
    /// </summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (_raised)
            {
                Invoke(value);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    internal void RaiseCompleted()
    {
        _raised = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<WebRequestOperation>>())
        {
            Invoke(handler);
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A Completed listener is the caller's code: one that throws must not stop the others or the frame.")]
    private void Invoke(Action<WebRequestOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            // One failing listener must not stop the others or the frame.
            Log.Error($"WebRequest>> a Completed handler threw for {Request.Url}: {ex}");
        }
    }
}
