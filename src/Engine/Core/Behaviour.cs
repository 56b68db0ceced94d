using System.Collections;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Tasks;

namespace Playhouse.Engine.Core;

/// <summary>
/// A component with lifecycle hooks, called by the <see cref="EngineLoop"/> in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the behaviour first exists on an active object
/// (for templates: after the whole tree has been deserialised);</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled;</item>
/// <item><see cref="OnStart"/> once, before its first <see cref="OnUpdate"/>;</item>
/// <item>every frame <see cref="OnUpdate"/> then <see cref="OnLateUpdate"/>; <see cref="OnPhysicsStep"/> per fixed step;</item>
/// <item><see cref="OnDisable"/> when it stops being active and enabled;</item>
/// <item><see cref="OnDestroy"/> once, when destroyed (only if <see cref="OnCreate"/> ran).</item>
/// </list>
/// A destroyed behaviour receives no further calls. Deactivating the scene object or destroying it stops its frame tasks.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    /// <summary>Whether the behaviour takes part in the frame. Changing it calls <see cref="OnEnable"/> or <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            EngineLoop.CurrentOrThrow.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>True when enabled and its scene object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && SceneObject.ActiveInHierarchy;

    /// <summary>Starts a frame task. It runs to its first wait at once.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineLoop.CurrentOrThrow.Tasks.Start(this, routine);
    }

    /// <summary>Stops a frame task started on this behaviour; a stopped task never resumes.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is not null)
        {
            EngineLoop.CurrentOrThrow.Tasks.Stop(task);
        }
    }

    /// <summary>Stops every frame task of this behaviour.</summary>
    public void StopAllTasks() => EngineLoop.Current?.Tasks.StopAllOf(this);

    /// <summary>Calls the method named <paramref name="methodName"/> on this behaviour after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => EngineLoop.CurrentOrThrow.Invokes.Add(this, methodName, delay);

    /// <summary>Cancels pending invokes of one method, or all of them when no name is given.</summary>
    public void CancelInvoke(string? methodName = null) => EngineLoop.Current?.Invokes.Cancel(this, methodName);

    /// <summary>True when an invoke of the method (or any, without a name) is pending.</summary>
    public bool IsInvoking(string? methodName = null) => EngineLoop.Current?.Invokes.IsPending(this, methodName) ?? false;

    internal void CallCreate() => OnCreate();

    internal void CallEnable() => OnEnable();

    internal void CallStart() => OnStart();

    internal void CallUpdate() => OnUpdate();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallDisable() => OnDisable();

    internal void CallDestroy() => OnDestroy();

    internal void CallFocusChanged(bool hasFocus) => OnFocusChanged(hasFocus);

    /// <summary>Called once when the behaviour comes into existence on an active object.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Called when the behaviour becomes active and enabled.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once before the first update.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Called every frame.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Called every frame after every update and the frame tasks.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>Called every fixed physics step (0.02 s of scaled time).</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>Called when the behaviour stops being active and enabled.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when the behaviour is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called when the application gains (true) or loses (false) focus.</summary>
    protected virtual void OnFocusChanged(bool hasFocus)
    {
    }
}
