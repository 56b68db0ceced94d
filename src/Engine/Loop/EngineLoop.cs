using System.Diagnostics;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Tasks;

namespace Playhouse.Engine.Loop;

/// <summary>
/// Owns the frame. Each <see cref="Tick"/> runs, in this order: time → main-thread posts → input and pointer
/// events → physics steps → pending <c>OnStart</c> → <c>OnUpdate</c> → frame task resumption → tweens and delayed
/// invokes → <c>OnLateUpdate</c> → pre-render systems → scene changes requested this frame → drawing → end-of-frame
/// tasks → deferred destruction. The desktop backend and the headless host drive the same loop.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    /// <summary>Length of a physics step in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest frame the scaled clock accepts, so a stall does not run hundreds of physics steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private readonly List<ILoopSystem> _systems = [];
    private readonly Stopwatch _realClock = Stopwatch.StartNew();
    private double _physicsAccumulator;
    private bool? _pendingFocus;
    private bool _inPhysicsStep;
    private bool _quitRequested;

    /// <summary>Creates a loop in the current context and makes it that context's loop.</summary>
    public EngineLoop(bool virtualClock = true)
        : this(EngineContext.Current, virtualClock)
    {
    }

    /// <summary>Creates a loop that owns <paramref name="context"/>: it runs in it while it ticks.</summary>
    public EngineLoop(EngineContext context, bool virtualClock = true)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
        VirtualClock = virtualClock;
        Registry = new ObjectRegistry();
        Lifecycle = new Lifecycle(this);
        Tasks = new FrameTaskScheduler(this);
        Invokes = new InvokeScheduler(this);
        Destroyer = new Destroyer(this);
        Scenes = new SceneState(this);
        context.Loop = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        context.MainThread.Bind();

        // Tweens of the previous loop of this context (a restart) must not leak into this one.
        context.Tweens.KillAll();
        AddSystem(context.Tweens);
        AddSystem(context.WebRequests);
        AddSystem(context.Audio);
        AddSystem(new World.WorldRenderSystem(DrawList));
        Scenes.AddProvider(Templates.BundleSceneProvider.Find);
    }

    /// <summary>The loop that game code runs in: the current context's, the one created in it last.</summary>
    public static EngineLoop? Current => EngineContext.Current.Loop;

    /// <summary>The context this loop owns; it is current while the loop ticks.</summary>
    public EngineContext Context { get; }

    /// <summary>The current loop, or an error that says how to get one.</summary>
    public static EngineLoop CurrentOrThrow => Current ?? throw new InvalidOperationException(
        "No engine loop is running: create an EngineLoop (or a HeadlessHost) before making scene objects.");

    /// <summary>True when real time follows the frame deltas (headless) instead of the wall clock.</summary>
    public bool VirtualClock { get; }

    /// <summary>Managed id of the thread that runs the loop.</summary>
    public int MainThreadId { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds of the current frame (the fixed step inside physics steps).</summary>
    public float DeltaTime => _inPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Real seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the loop was made.</summary>
    public double RealtimeSinceStartup => VirtualClock ? UnscaledTime : _realClock.Elapsed.TotalSeconds;

    /// <summary>Factor on scaled time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Whether the application has focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Set once something asked the application to quit; the host ends the loop.</summary>
    public bool QuitRequested => _quitRequested || Context.Application.QuitRequested;

    /// <summary>Raised at the start of every frame after time advanced.</summary>
    public event Action<EngineLoop>? FrameStarted;

    /// <summary>Raised at the very end of every frame.</summary>
    public event Action<EngineLoop>? FrameEnded;

    /// <summary>What this frame draws, filled in the draw phases; a backend renders it after the frame.</summary>
    public Rendering.DrawList DrawList { get; } = new();

    /// <summary>Number of live scene objects.</summary>
    public int ObjectCount => Registry.ObjectCount;

    /// <summary>Number of running frame tasks.</summary>
    public int TaskCount => Tasks.Count;

    internal float FrameDeltaTime { get; private set; }

    internal ObjectRegistry Registry { get; }

    internal Lifecycle Lifecycle { get; }

    internal FrameTaskScheduler Tasks { get; }

    internal InvokeScheduler Invokes { get; }

    internal Destroyer Destroyer { get; }

    internal SceneState Scenes { get; }

    /// <summary>Adds a subsystem that runs at its phase every frame.</summary>
    public void AddSystem(ILoopSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    /// <summary>Removes a subsystem.</summary>
    public void RemoveSystem(ILoopSystem system) => _systems.Remove(system);

    /// <summary>The first system of a type, if added.</summary>
    public T? GetSystem<T>()
        where T : class, ILoopSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Records a focus change; behaviours hear of it in the input phase of the next frame.</summary>
    public void SetFocus(bool hasFocus) => _pendingFocus = hasFocus;

    /// <summary>Asks the host to end the loop after this frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time.</summary>
    public void Tick(float deltaSeconds)
    {
        // The frame runs in this loop's context whoever calls it; the caller's context comes back afterwards.
        using var scope = EngineContext.Current == Context ? null : Context.Enter();
        Context.Loop = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        Context.MainThread.Bind();
        AdvanceTime(Math.Max(0f, deltaSeconds));
        FrameStarted?.Invoke(this);

        MainThread.RunPending();
        RunSystems(LoopPhase.MainThreadPosts);
        RunSystems(LoopPhase.Input);
        DeliverFocus();
        RunPhysicsSteps();
        RunStarts();
        RunUpdates(static b => b.CallUpdate(), "OnUpdate");
        Tasks.ResumeWaiting();
        RunSystems(LoopPhase.Tweens);
        Invokes.Run();
        RunUpdates(static b => b.CallLateUpdate(), "OnLateUpdate");
        RunSystems(LoopPhase.PreRender);
        Scenes.ProcessRequests();
        DrawList.Clear();
        RunSystems(LoopPhase.Draw);
        RunSystems(LoopPhase.DrawOverlay);
        Tasks.ResumeEndOfFrame();
        Destroyer.Flush();
        Registry.Compact();
        FrameEnded?.Invoke(this);
    }

    /// <summary>Destroys every object and stops being its context's loop.</summary>
    public void Dispose()
    {
        using var scope = EngineContext.Current == Context ? null : Context.Enter();
        Tasks.StopAll();
        foreach (var obj in Registry.SnapshotObjects())
        {
            if (obj.Transform.Parent is null)
            {
                Destroyer.DestroyNow(obj);
            }
        }

        Registry.Compact();
        Context.Tweens.KillAll();
        if (Context.Loop == this)
        {
            Context.Loop = null;
        }
    }

    private void AdvanceTime(float realDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDeltaTime = Math.Min(realDelta, MaximumDeltaTime) * TimeScale;
        Time += FrameDeltaTime;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A system that throws is logged and the frame goes on with the next one.")]
    private void RunSystems(LoopPhase phase)
    {
        if (_systems.Count == 0)
        {
            return;
        }

        foreach (var system in _systems.ToArray())
        {
            if (system.Phase != phase)
            {
                continue;
            }

            try
            {
                system.Run(this);
            }
            catch (Exception ex)
            {
                Log.Error($"{system.GetType().Name} failed in {phase}: {ex}");
            }
        }
    }

    private void DeliverFocus()
    {
        if (_pendingFocus is not { } focus)
        {
            return;
        }

        _pendingFocus = null;
        if (focus == HasFocus)
        {
            return;
        }

        HasFocus = focus;
        using var snapshot = Registry.SnapshotBehaviours();
        foreach (var b in snapshot.Items)
        {
            if (b is { IsAlive: true, EnabledCalled: true })
            {
                Lifecycle.Call(b, bb => bb.CallFocusChanged(focus), "OnFocusChanged");
            }
        }
    }

    private void RunPhysicsSteps()
    {
        _physicsAccumulator += FrameDeltaTime;

        // A small tolerance keeps 0.02 s frames at exactly one step despite float rounding.
        while (_physicsAccumulator >= FixedDeltaTime - 1e-6)
        {
            _physicsAccumulator -= FixedDeltaTime;
            _inPhysicsStep = true;
            PhysicsStepCount++;
            try
            {
                RunUpdates(static b => b.CallPhysicsStep(), "OnPhysicsStep");
                Tasks.ResumePhysics();
            }
            finally
            {
                _inPhysicsStep = false;
            }
        }
    }

    private void RunStarts()
    {
        using var snapshot = Registry.SnapshotBehaviours();
        foreach (var b in snapshot.Items)
        {
            if (b is { IsAlive: true, EnabledCalled: true, Started: false })
            {
                b.Started = true;
                Lifecycle.Call(b, static bb => bb.CallStart(), "OnStart");
            }
        }
    }

    private void RunUpdates(Action<Behaviour> hook, string name)
    {
        using var snapshot = Registry.SnapshotBehaviours();
        foreach (var b in snapshot.Items)
        {
            // Behaviours that have not started yet (created this frame) wait for the next start phase.
            if (b is { IsAlive: true, EnabledCalled: true, Started: true })
            {
                Lifecycle.Call(b, hook, name);
            }
        }
    }
}
