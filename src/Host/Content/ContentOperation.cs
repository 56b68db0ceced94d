using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Content;

/// <summary>
/// One side's work of the updater (the foreground or the background): the frame tasks it runs, the requests it
/// has in flight, and whether it was cancelled. A cancel ends every request at once; a task that raised a
/// callback asks <see cref="IsCancelled"/> before it goes on, since the callback may have cancelled it. A
/// cancelled operation stays cancelled: new work gets a new operation.
/// </summary>
internal sealed class ContentOperation(Action<IDisposable, bool>? requestChanged = null)
{
    private readonly List<IDisposable> _requests = [];
    private readonly List<FrameTask> _tasks = [];

    /// <summary>True once <see cref="Cancel"/> ran.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>True while one of the operation's frame tasks runs.</summary>
    public bool IsBusy
    {
        get
        {
            _tasks.RemoveAll(static t => !t.IsRunning);
            return _tasks.Count > 0;
        }
    }

    /// <summary>Records a task of the operation while it runs.</summary>
    public FrameTask Adopt(FrameTask task)
    {
        if (task.IsRunning)
        {
            _tasks.Add(task);
        }

        return task;
    }

    /// <summary>Records a request in flight; a request made after the cancel is ended at once.</summary>
    public T Track<T>(T request)
        where T : IDisposable
    {
        _requests.Add(request);
        requestChanged?.Invoke(request, true);
        if (IsCancelled)
        {
            End(request, logErrors: false);
        }

        return request;
    }

    /// <summary>Disposes a finished request and forgets it.</summary>
    public void Release(IDisposable? request)
    {
        if (request is null)
        {
            return;
        }

        Forget(request);
        try
        {
            request.Dispose();
        }
        catch (Exception ex)
        {
            Log.Warning("AppUpdateAndDownloader>> releasing a request: " + ex.Message);
        }
    }

    /// <summary>
    /// Cancels the operation: every request is aborted and disposed. Errors are logged as "_customReq error : "
    /// or "_request error : " when <paramref name="logErrors"/> is true, swallowed otherwise.
    /// </summary>
    public void Cancel(bool logErrors)
    {
        IsCancelled = true;
        _tasks.Clear();
        foreach (var request in _requests.ToArray())
        {
            End(request, logErrors);
        }
    }

    private void End(IDisposable request, bool logErrors)
    {
        Forget(request);
        try
        {
            if (request is WebRequest plain)
            {
                plain.Abort();
            }

            request.Dispose();
        }
        catch (Exception ex)
        {
            if (logErrors)
            {
                Log.Error((request is WebRequest ? "_request error : " : "_customReq error : ") + ex.Message);
            }
        }
    }

    private void Forget(IDisposable request)
    {
        if (_requests.Remove(request))
        {
            requestChanged?.Invoke(request, false);
        }
    }
}
