using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.UI;

/// <summary>
/// Delivers an event to the handlers of an object. A handler is a live component implementing the interface,
/// enabled and active when it is a behaviour; every handler on the object receives the event. A handler that
/// throws is logged and does not stop the others.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls every handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A pointer handler is game code: one that throws is logged and the event goes on.")]
    public static bool Execute<T>(SceneObject? target, PointerEventData eventData, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!target.Exists())
        {
            return false;
        }

        var any = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && IsLive(component))
            {
                any = true;
                try
                {
                    call(handler, eventData);
                }
                catch (Exception ex)
                {
                    Log.Error($"{typeof(T).Name} of {component} failed: {ex}");
                }
            }
        }

        return any;
    }

    /// <summary>Calls every handler of type <typeparamref name="T"/> on <paramref name="target"/> for an event without data; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(call);
        return Execute<T>(target, null!, (h, _) => call(h));
    }

    /// <summary>Calls the handlers on the nearest object at or above <paramref name="root"/> that has one, for an event without data; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, Action<T> call)
        where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target is not null)
        {
            Execute(target, call);
        }

        return target;
    }

    /// <summary>Calls the handlers on the nearest object at or above <paramref name="root"/> that has one; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, PointerEventData eventData, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target is not null)
        {
            Execute(target, eventData, call);
        }

        return target;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with a handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        if (!root.Exists())
        {
            return null;
        }

        for (Transform? t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>True when the object has a live handler of type <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(SceneObject obj)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var component in obj.Components)
        {
            if (component is T && IsLive(component))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLive(Component component) =>
        component.IsAlive && (component is not Behaviour b || b.IsActiveAndEnabled);
}
