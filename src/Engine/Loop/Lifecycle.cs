/*
 * Keeps the hooks a behaviour has received in step with its Enabled flag and its object's active
 * state. Register handles a new behaviour, and the refresh methods compare the wanted state with
 * the Created and EnabledCalled flags and call only the hook that is missing. Hooks run game code
 * that can re-enter this class, so flags change before the hook runs and state is read again after
 * it.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Loop;

/// <summary>Calls the lifecycle hooks of behaviours as objects are created, activated, enabled and destroyed.</summary>
internal sealed class Lifecycle(EngineLoop loop)
{
    /// <summary>
    /// The behaviour enters the registry even when its object is suspended or inactive; its hooks
    /// then wait for a later refresh.
    /// </summary>
    public void Register(Behaviour behaviour)
    {
        loop.Registry.Add(behaviour);
        var obj = behaviour.SceneObject;
        if (obj.HooksSuspended || !obj.ActiveInHierarchy)
        {
            return;
        }

        Create(behaviour);
        // OnCreate may have destroyed or disabled the behaviour or deactivated its object, so
        // everything is checked again.
        if (behaviour.IsAlive && behaviour.Enabled && obj.ActiveInHierarchy)
        {
            Enable(behaviour);
        }
    }

    /// <summary>Runs the held-back hooks of a tree built with suspended hooks, in hierarchy order.</summary>
    public void ReleaseTree(SceneObject root)
    {
        var objects = new List<SceneObject>();
        Collect(root, objects);
        // The whole tree is released before the first hook runs, so a hook that toggles a
        // behaviour elsewhere in the tree is not ignored by RefreshEnabled.
        foreach (var obj in objects)
        {
            obj.HooksSuspended = false;
        }

        foreach (var obj in objects)
        {
            RefreshObject(obj);
        }
    }

    /// <summary>
    /// Does nothing before OnCreate has run; RefreshObject then creates and enables in that order.
    /// </summary>
    public void RefreshEnabled(Behaviour behaviour)
    {
        if (!behaviour.IsAlive)
        {
            return;
        }

        var obj = behaviour.SceneObject;
        if (obj.HooksSuspended || !behaviour.Created)
        {
            return;
        }

        var shouldRun = behaviour.Enabled && obj.ActiveInHierarchy;
        if (shouldRun && !behaviour.EnabledCalled)
        {
            Enable(behaviour);
        }
        else if (!shouldRun && behaviour.EnabledCalled)
        {
            Disable(behaviour);
        }
    }

    /// <summary>Brings every behaviour below <paramref name="root"/> in line with its object's active state.</summary>
    public void RefreshTree(SceneObject root)
    {
        var objects = new List<SceneObject>();
        Collect(root, objects);
        foreach (var obj in objects)
        {
            RefreshObject(obj);
        }
    }

    /// <summary>
    /// Does not check EnabledCalled itself; the callers here do, which keeps OnDisable paired with
    /// OnEnable.
    /// </summary>
    public void Disable(Behaviour behaviour)
    {
        behaviour.EnabledCalled = false;
        Call(behaviour, static b => b.CallDisable(), "OnDisable");
    }

    /// <summary>
    /// A behaviour that never got OnCreate gets no OnDestroy either.
    /// </summary>
    public void CallDestroy(Behaviour behaviour)
    {
        if (behaviour.Created)
        {
            Call(behaviour, static b => b.CallDestroy(), "OnDestroy");
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A behaviour's hook is game code: one that throws is logged and the loop goes on.")]
    public static void Call(Behaviour behaviour, Action<Behaviour> hook, string hookName)
    {
        try
        {
            hook(behaviour);
        }
        catch (Exception ex)
        {
            Log.Error($"{hookName} of {behaviour} failed: {ex}");
        }
    }

    private void RefreshObject(SceneObject obj)
    {
        if (!obj.IsAlive || obj.HooksSuspended)
        {
            return;
        }

        var active = obj.ActiveInHierarchy;
        // Walks a copy, because hooks may add or remove components.
        foreach (var component in obj.Components.ToArray())
        {
            if (component is not Behaviour b || !b.IsAlive)
            {
                continue;
            }

            if (active)
            {
                if (!b.Created)
                {
                    Create(b);
                }

                // Reads ActiveInHierarchy afresh, since a hook run earlier in this loop may have
                // deactivated the object.
                if (b.IsAlive && b.Enabled && !b.EnabledCalled && obj.ActiveInHierarchy)
                {
                    Enable(b);
                }
            }
            else
            {
                if (b.EnabledCalled)
                {
                    Disable(b);
                }

                // Tasks end when their object goes inactive.
                loop.Tasks.StopAllOf(b);
            }
        }
    }

    private static void Create(Behaviour behaviour)
    {
        // Set before the hook, so a refresh from inside OnCreate cannot run it twice, and a hook
        // that throws is not retried.
        behaviour.Created = true;
        Call(behaviour, static b => b.CallCreate(), "OnCreate");
    }

    private static void Enable(Behaviour behaviour)
    {
        behaviour.EnabledCalled = true;
        Call(behaviour, static b => b.CallEnable(), "OnEnable");
    }

    /// <summary>
    /// Adds a parent before its children, in child order, so parents get their hooks first.
    /// </summary>
    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            Collect(obj.Transform.GetChild(i).SceneObject, into);
        }
    }
}
