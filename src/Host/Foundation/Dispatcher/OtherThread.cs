using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Dispatcher;

/// <summary>
/// Hands work to pool workers and results back to the main thread. Worker items are admitted up to
/// <see cref="maxThreads"/> at once; main-thread actions wait in a queue, due at once or after a delay on the
/// frame clock, that the registered dispatcher component drains once per frame.
/// </summary>
/// <remarks>
/// Each queue has its own lock (the list itself); the two are never held together and no queued action runs
/// under a lock. The dispatcher's object survives scene changes, and a dispatcher that goes away hands what is
/// still queued to the engine's main-thread queue, so no continuation is lost.
/// </remarks>
public sealed class OtherThread : Behaviour
{
    /// <summary>Most worker items admitted at once.</summary>
    public static int maxThreads = 8;

    // The dispatcher and its flag belong to the context (each loop has its own); the worker count is process-wide.
    private static readonly object SlotGate = new();
    private static readonly ContextLocal<OtherThread?> ThreadOfContext = new();
    private static readonly ContextLocal<bool> InitializedOfContext = new();
    private static int numThreads;

    private readonly List<Action> _actionList = [];
    private readonly List<Action> _currentActionList = [];
    private readonly List<DelayedQueueItem> _delayList = [];
    private readonly List<DelayedQueueItem> _currentDelayList = [];

    // Set under the _actionList lock when this dispatcher stops draining; late arrivals go elsewhere.
    private bool _retired;

    /// <summary>True once a dispatcher has been created or has registered itself; never cleared.</summary>
    public static bool Initialized => initialized;

    /// <summary>Worker items admitted and not yet finished.</summary>
    public static int NumThreads => Volatile.Read(ref numThreads);

    /// <summary>Runs <see cref="Initialize"/>, then returns the registered dispatcher (null when none can be had).</summary>
    public static OtherThread? currentThread
    {
        get
        {
            Initialize();
            return _thread;
        }
    }

    /// <summary>
    /// Creates the dispatcher on a new scene object named "OtherThread" when none is registered. Does nothing
    /// without a running engine loop or off the main thread (scene objects are made on the main thread only).
    /// </summary>
    public static void Initialize()
    {
        if (Registered() is not null)
        {
            return;
        }

        if (EngineLoop.Current is not { } loop || loop.MainThreadId != Environment.CurrentManagedThreadId)
        {
            return;
        }

        initialized = true;
        var obj = new SceneObject("OtherThread");
        obj.KeepAcrossScenes();
        obj.AddComponent<OtherThread>();
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a pool worker. While <see cref="maxThreads"/> items run, the calling
    /// thread sleeps in 1 ms steps until one finishes. Always returns null.
    /// </summary>
    public static Thread? RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Initialize();

        // Compare-and-swap, so two callers cannot both take the last free admission.
        while (true)
        {
            var running = Volatile.Read(ref numThreads);
            if (running < Math.Max(1, maxThreads) && Interlocked.CompareExchange(ref numThreads, running + 1, running) == running)
            {
                break;
            }

            Thread.Sleep(1);
        }

        ThreadPool.QueueUserWorkItem(RunAction, new Admission(action));
        return null;
    }

    /// <summary>
    /// Worker entry: runs the action and, for an item admitted by <see cref="RunAsync"/>, releases its admission.
    /// An error of the action is logged and goes no further.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "An exception on a worker thread would end the process.")]
    public static void RunAction(object? action)
    {
        var admission = action as Admission;
        try
        {
            (admission?.Action ?? action as Action)?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("OtherThread>> a worker action failed: " + ex);
        }
        finally
        {
            if (admission is not null)
            {
                Interlocked.Decrement(ref numThreads);
            }
        }
    }

    /// <summary>Queues <paramref name="action"/> for the next drain on the main thread. Any thread.</summary>
    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Queues <paramref name="action"/> for the first drain at which the frame clock has reached now +
    /// <paramref name="time"/> seconds; a delay of exactly 0 queues it for the next drain. Any thread: off the
    /// main thread a delayed action's clock starts at the drain that picks it up.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (float.IsNaN(time))
        {
            time = 0f;
        }

        if (time == 0f)
        {
            if (currentThread is not { } dispatcher || !dispatcher.Enqueue(action))
            {
                MainThread.Post(action);
            }

            return;
        }

        if (EngineLoop.Current is not { } loop || loop.MainThreadId != Environment.CurrentManagedThreadId)
        {
            // The frame clock is the main thread's; start counting there.
            var delay = time;
            QueueOnMainThread(() => QueueOnMainThread(action, delay));
            return;
        }

        QueueAt(Time.time + time, action);
    }

    /// <summary>Registers this component as the dispatcher; a component placed in a scene takes over.</summary>
    protected override void OnCreate()
    {
        _thread = this;
        initialized = true;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        lock (_actionList)
        {
            _retired = false;
        }

        lock (SlotGate)
        {
            _thread ??= this;
        }
    }

    /// <summary>Drains both queues: the immediate actions, then the delayed ones that are due.</summary>
    protected override void OnUpdate()
    {
        lock (_actionList)
        {
            _currentActionList.Clear();
            _currentActionList.AddRange(_actionList);
            _actionList.Clear();
        }

        foreach (var action in _currentActionList)
        {
            Run(action);
        }

        _currentActionList.Clear();

        var now = Time.time;
        lock (_delayList)
        {
            _currentDelayList.Clear();
            foreach (var item in _delayList)
            {
                if (item.time <= now)
                {
                    _currentDelayList.Add(item);
                }
            }

            _delayList.RemoveAll(item => item.time <= now);
        }

        foreach (var item in _currentDelayList)
        {
            Run(item.action);
        }

        _currentDelayList.Clear();
    }

    /// <summary>Stops being the dispatcher and hands what is still queued to the engine's main-thread queue.</summary>
    protected override void OnDisable()
    {
        lock (SlotGate)
        {
            if (ReferenceEquals(_thread, this))
            {
                _thread = null;
            }
        }

        List<Action> immediate;
        lock (_actionList)
        {
            _retired = true;
            immediate = [.. _actionList];
            _actionList.Clear();
        }

        List<DelayedQueueItem> delayed;
        lock (_delayList)
        {
            delayed = [.. _delayList];
            _delayList.Clear();
        }

        foreach (var action in immediate)
        {
            MainThread.Post(action);
        }

        foreach (var item in delayed)
        {
            MainThread.Post(() => QueueAt(item.time, item.action));
        }
    }

    private static OtherThread? Registered()
    {
        var thread = _thread;
        return thread is { IsAlive: true } ? thread : null;
    }

    // Main thread only: reads no clock, the due time is given.
    private static void QueueAt(float due, Action action)
    {
        if (currentThread is not { } dispatcher || !dispatcher.EnqueueDelayed(new DelayedQueueItem(due, action)))
        {
            MainThread.Post(() => QueueAt(due, action));
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "One failing continuation must not take the rest of the batch with it.")]
    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            // One failing continuation must not take the rest of the batch with it.
            Log.Error("OtherThread>> a queued action failed: " + ex);
        }
    }

    private bool Enqueue(Action action)
    {
        lock (_actionList)
        {
            if (_retired)
            {
                return false;
            }

            _actionList.Add(action);
            return true;
        }
    }

    private bool EnqueueDelayed(DelayedQueueItem item)
    {
        // Retirement is read under its own lock and released before the delay lock is taken.
        bool retired;
        lock (_actionList)
        {
            retired = _retired;
        }

        if (retired)
        {
            return false;
        }

        lock (_delayList)
        {
            _delayList.Add(item);
        }

        return true;
    }

    /// <summary>A worker item admitted by <see cref="RunAsync"/>; its end releases the admission.</summary>
    private sealed class Admission(Action action)
    {
        public Action Action { get; } = action;
    }

    private static OtherThread? _thread
    {
        get => ThreadOfContext.Value;
        set => ThreadOfContext.Value = value;
    }

    private static bool initialized
    {
        get => InitializedOfContext.Value;
        set => InitializedOfContext.Value = value;
    }
}
