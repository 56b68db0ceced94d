namespace Playhouse.Host.Foundation.Dispatcher;

/// <summary>
/// The host's worker runner: the same contract as <see cref="OtherThread"/>, whose admission cap and queues
/// it shares. Content installs unpack archives through it.
/// </summary>
public static class Loom
{
    /// <summary>Runs <paramref name="action"/> on a pool worker; see <see cref="OtherThread.RunAsync"/>.</summary>
    public static Thread? RunAsync(Action action) => OtherThread.RunAsync(action);

    /// <summary>Queues <paramref name="action"/> for the next main-thread drain; any thread.</summary>
    public static void QueueOnMainThread(Action action) => OtherThread.QueueOnMainThread(action);

    /// <summary>Queues <paramref name="action"/> for the main thread after <paramref name="time"/> seconds of frame clock.</summary>
    public static void QueueOnMainThread(Action action, float time) => OtherThread.QueueOnMainThread(action, time);
}
