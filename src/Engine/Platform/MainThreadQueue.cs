namespace Playhouse.Engine.Platform;

/// <summary>The main-thread queue of one context, behind the <see cref="MainThread"/> facade.</summary>
internal sealed class MainThreadQueue
{
    private readonly object Gate = new();
    private List<Action> pending = [];
    private int boundThreadId;

    /// <summary>True on the thread the loop bound with <see cref="Bind"/>.</summary>
    public bool IsMainThread
    {
        get
        {
            var bound = Volatile.Read(ref boundThreadId);
            return bound != 0 && bound == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>True once some thread has been bound as the main thread.</summary>
    public bool IsBound => Volatile.Read(ref boundThreadId) != 0;

    /// <summary>Number of actions waiting for the next drain.</summary>
    public int PendingCount
    {
        get
        {
            lock (Gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Makes the calling thread the main thread. The loop calls this on the thread that runs its frames.</summary>
    public void Bind() => Volatile.Write(ref boundThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next drain. Any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            pending.Add(action);
        }
    }

    /// <summary>
    /// Runs every action posted before this call, each outside the lock. An action that throws is logged
    /// and the others still run. Binds the calling thread if no thread is bound yet.
    /// </summary>
    /// <returns>The number of actions run.</returns>
    /// <exception cref="InvalidOperationException">Called on a thread other than the bound main thread.</exception>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A posted action is the poster's code: one that throws must not drop the rest of the queue.")]
    public int RunPending()
    {
        if (!IsBound)
        {
            Bind();
        }
        else if (!IsMainThread)
        {
            throw new InvalidOperationException(
                "MainThread.RunPending must be called on the main thread (the thread that called MainThread.Bind).");
        }

        List<Action> batch;
        lock (Gate)
        {
            if (pending.Count == 0)
            {
                return 0;
            }

            batch = pending;
            pending = [];
        }

        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"MainThread: a posted action failed: {ex}");
            }
        }

        return batch.Count;
    }
}
