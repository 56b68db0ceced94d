using System.Reflection;

public static partial class Util
{
    private const BindingFlags AnyMember =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The handlers now subscribed to the event <paramref name="eventName"/> of <paramref name="obj"/> (its backing
    /// delegate field, public or not, per object or static, declared by its class or a base class), or null when there is
    /// no such member or no handler.
    /// </summary>
    public static Delegate[]? GetObjectEventList(object? obj, string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (obj is null || FindEventField(obj.GetType(), eventName) is not { } field)
        {
            return null;
        }

        var handlers = (field.GetValue(field.IsStatic ? null : obj) as Delegate)?.GetInvocationList();
        return handlers is { Length: > 0 } ? handlers : null;
    }

    /// <summary>Unsubscribes every handler of the event <paramref name="eventName"/> of <paramref name="obj"/>; nothing for none.</summary>
    public static void ClearEvents(object? obj, string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (obj is null || GetObjectEventList(obj, eventName) is not { } handlers)
        {
            return;
        }

        var type = obj.GetType();
        var field = FindEventField(type, eventName)!;
        var target = field.IsStatic ? null : obj;

        // Through the event's own remove accessor where there is one, so custom accessors see the removal.
        var remove = FindEvent(type, eventName)?.GetRemoveMethod(nonPublic: true);
        foreach (var handler in handlers)
        {
            if (remove is not null)
            {
                remove.Invoke(remove.IsStatic ? null : obj, [handler]);
            }
            else
            {
                field.SetValue(target, Delegate.Remove(field.GetValue(target) as Delegate, handler));
            }
        }
    }

    /// <summary><see cref="ClearEvents"/> for every public event of the object's class; nothing for none.</summary>
    public static void ClearAllEvents(object? obj)
    {
        if (obj is null)
        {
            return;
        }

        foreach (var info in obj.GetType().GetEvents(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            ClearEvents(obj, info.Name);
        }
    }

    // Field-like events keep their handlers in a field of the event's name; a plain delegate field counts as well.
    private static FieldInfo? FindEventField(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, AnyMember) is { } field && typeof(Delegate).IsAssignableFrom(field.FieldType))
            {
                return field;
            }
        }

        return null;
    }

    private static EventInfo? FindEvent(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetEvent(name, AnyMember) is { } info)
            {
                return info;
            }
        }

        return null;
    }
}
