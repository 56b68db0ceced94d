using Playhouse.Engine.Context;

namespace Playhouse.Engine.Platform;

/// <summary>
/// The way back to the main thread. Any thread may <see cref="Post"/> an action; the loop runs the
/// actions posted so far once per frame with <see cref="RunPending"/>, in the order they were posted.
/// Actions run outside the queue's lock, so an action may post again (it runs at the next drain).
/// The queue belongs to the current <see cref="EngineContext"/>: work posted from a pool thread reaches the
/// loop whose flow started that work.
/// </summary>
public static class MainThread
{
    /// <summary>True on the thread the loop bound with <see cref="Bind"/>.</summary>
    public static bool IsMainThread => Queue.IsMainThread;

    /// <summary>True once some thread has been bound as the main thread.</summary>
    public static bool IsBound => Queue.IsBound;

    /// <summary>Number of actions waiting for the next drain.</summary>
    public static int PendingCount => Queue.PendingCount;

    private static MainThreadQueue Queue => EngineContext.Current.MainThread;

    /// <summary>Makes the calling thread the main thread. The loop calls this on the thread that runs its frames.</summary>
    public static void Bind() => Queue.Bind();

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next drain. Any thread.</summary>
    public static void Post(Action action) => Queue.Post(action);

    /// <summary>
    /// Runs every action posted before this call, each outside the lock. An action that throws is logged
    /// and the others still run. Binds the calling thread if no thread is bound yet.
    /// </summary>
    /// <returns>The number of actions run.</returns>
    /// <exception cref="InvalidOperationException">Called on a thread other than the bound main thread.</exception>
    public static int RunPending() => Queue.RunPending();
}
