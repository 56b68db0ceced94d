/*
 * Destroys engine objects immediately through DestroyNow, or queues them for Flush, which
 * EngineLoop.Tick calls after end-of-frame tasks and before the registry is compacted. Defer fills
 * the queue directly, while DeferAfter holds a target with a due time until a Flush finds it ripe
 * and passes it to Defer. Both routes end in DestroyNow, which picks the teardown by the object's
 * kind. Lifecycle hooks run during teardown and may call back in here, so lists are copied before
 * they are walked.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Loop;

/// <summary>Destroys objects: at once, or deferred to the end of the frame.</summary>
internal sealed class Destroyer(EngineLoop loop)
{
    private readonly List<EngineObject> _pending = [];
    /// <summary>
    /// Mirrors _pending for quick duplicate checks; both are filled and cleared together.
    /// </summary>
    private readonly HashSet<EngineObject> _pendingSet = [];
    private readonly List<(EngineObject Target, double Due)> _timed = [];

    public bool IsPending(EngineObject obj) => _pendingSet.Contains(obj);

    public void Defer(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive || !_pendingSet.Add(obj))
        {
            return;
        }

        _pending.Add(obj);
    }

    public void DeferAfter(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }

        if (delaySeconds <= 0f)
        {
            Defer(obj);
            return;
        }

        // Due is in scaled time: at Time 10 a delay of 0.5 waits for the first Flush with Time at
        // 10.5 or later, and a TimeScale of 0 holds it back.
        _timed.Add((obj, loop.Time + delaySeconds));
    }

    /// <summary>Destroys what was deferred this frame (including what those destructions defer).</summary>
    public void Flush()
    {
        if (_timed.Count > 0)
        {
            var now = loop.Time;
            foreach (var (target, due) in _timed.ToArray())
            {
                if (due <= now)
                {
                    Defer(target);
                }
            }

            // Uses the same now as the loop above, so exactly the entries just deferred leave,
            // along with targets that died early.
            _timed.RemoveAll(t => t.Due <= now || !t.Target.IsAlive);
        }

        while (_pending.Count > 0)
        {
            // Emptying the queue before destroying lets hooks defer more objects, which the next
            // round picks up in this same Flush.
            var batch = _pending.ToArray();
            _pending.Clear();
            _pendingSet.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }
    }

    public void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case SceneObject so:
                DestroyObject(so);
                break;
            case Transform t:
                Log.Error($"Cannot destroy the transform of \"{t.SceneObject.Name}\"; destroy the scene object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    private void DestroyObject(SceneObject root)
    {
        if (!root.IsAlive)
        {
            return;
        }

        // The subtree is listed before any hook runs or the root is detached.
        var objects = new List<SceneObject>();
        Collect(root, objects);

        // Disable first, parents before children, then destroy.
        foreach (var obj in objects)
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (c is Behaviour { IsAlive: true, EnabledCalled: true } b)
                {
                    loop.Lifecycle.Disable(b);
                }
            }
        }

        root.Transform.DetachFromParent();
        foreach (var obj in objects)
        {
            foreach (var c in obj.Components.ToArray())
            {
                // Liveness is checked again because an earlier hook may have destroyed this
                // behaviour.
                if (c is Behaviour { IsAlive: true } b)
                {
                    loop.Tasks.StopAllOf(b);
                    loop.Invokes.Cancel(b, null);
                    loop.Lifecycle.CallDestroy(b);
                    loop.Registry.Remove(b);
                }
            }

            // Marking waits until all destroy hooks of this object have run, so they still find
            // its sibling components unmarked.
            foreach (var c in obj.Components.ToArray())
            {
                c.MarkDestroyed();
            }

            loop.Registry.Remove(obj);
            obj.MarkDestroyed();
        }
    }

    private void DestroyComponent(Component component)
    {
        if (!component.IsAlive)
        {
            return;
        }

        if (component is Behaviour b)
        {
            if (b.EnabledCalled)
            {
                loop.Lifecycle.Disable(b);
            }

            loop.Tasks.StopAllOf(b);
            loop.Invokes.Cancel(b, null);
            loop.Lifecycle.CallDestroy(b);
            loop.Registry.Remove(b);
        }

        component.SceneObject.RemoveComponent(component);
        component.MarkDestroyed();
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        // Adding before recursing puts parents first: A with children B and D, and C under B,
        // gives A, B, C, D.
        into.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            Collect(obj.Transform.GetChild(i).SceneObject, into);
        }
    }
}
