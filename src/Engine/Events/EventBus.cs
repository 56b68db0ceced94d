using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Events;

/// <summary>
/// Named events for game code. Every event name is bound to one argument type (or none) by its first
/// listener; a listener or a broadcast of another type is refused with an <see cref="EventBusException"/>.
/// <see cref="Cleanup"/> drops every listener that is neither permanent itself nor on a name marked with
/// <see cref="MarkPermanent"/>; the loading page calls it before each sub-app is entered.
/// <para>
/// Listeners may add and remove listeners (and call <see cref="Cleanup"/>) while a broadcast is running:
/// listeners added during a broadcast are first called by the next one, and a listener removed during a
/// broadcast is not called by it any more. A listener that throws is logged; the others still run.
/// </para>
/// Meant for the main thread; the registry itself is guarded so that a stray call from another thread
/// cannot corrupt it.
/// </summary>
public static class EventBus
{
    private static readonly object Gate = new();
    private static readonly ContextLocal<Dictionary<string, EventEntry>> EventsOfContext = new(static () => new(StringComparer.Ordinal));
    private static readonly ContextLocal<HashSet<string>> PermanentNamesOfContext = new(static () => new(StringComparer.Ordinal));

    /// <summary>Adds a listener without argument to <paramref name="name"/>.</summary>
    /// <param name="name">The event name.</param>
    /// <param name="listener">Called on every <see cref="Broadcast(string)"/> of the name.</param>
    /// <param name="permanent">True to keep the listener through <see cref="Cleanup"/>.</param>
    /// <exception cref="EventBusException">The event's listeners take an argument.</exception>
    public static void AddListener(string name, Action listener, bool permanent = false) =>
        Add(name, listener, typeof(void), permanent);

    /// <summary>Adds a listener with an argument of type <typeparamref name="T"/> to <paramref name="name"/>.</summary>
    /// <param name="name">The event name.</param>
    /// <param name="listener">Called on every <see cref="Broadcast{T}(string, T)"/> of the name.</param>
    /// <param name="permanent">True to keep the listener through <see cref="Cleanup"/>.</param>
    /// <exception cref="EventBusException">The event's listeners take another argument type, or none.</exception>
    public static void AddListener<T>(string name, Action<T> listener, bool permanent = false) =>
        Add(name, listener, typeof(T), permanent);

    /// <summary>Removes the listener added last with this delegate; false when it is not registered.</summary>
    public static bool RemoveListener(string name, Action listener) => Remove(name, listener);

    /// <summary>Removes the listener added last with this delegate; false when it is not registered.</summary>
    public static bool RemoveListener<T>(string name, Action<T> listener) => Remove(name, listener);

    /// <summary>Calls every listener of <paramref name="name"/> that takes no argument. No listener is no error.</summary>
    /// <exception cref="EventBusException">The event's listeners take an argument.</exception>
    public static void Broadcast(string name)
    {
        foreach (var listener in Snapshot(name, typeof(void)))
        {
            if (!listener.Removed)
            {
                Call(name, listener, static (callback, _) => ((Action)callback)(), (object?)null);
            }
        }
    }

    /// <summary>Calls every listener of <paramref name="name"/> with <paramref name="argument"/>. No listener is no error.</summary>
    /// <exception cref="EventBusException">The event's listeners take no argument, or an argument that <typeparamref name="T"/> is not.</exception>
    public static void Broadcast<T>(string name, T argument)
    {
        foreach (var listener in Snapshot(name, typeof(T)))
        {
            if (!listener.Removed)
            {
                // Listeners of a base reference type are reached through delegate variance.
                Call(name, listener, static (callback, arg) => ((Action<T>)callback)(arg), argument);
            }
        }
    }

    /// <summary>Keeps every listener of <paramref name="name"/>, present and future, through <see cref="Cleanup"/>.</summary>
    public static void MarkPermanent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            PermanentNames.Add(name);
        }
    }

    /// <summary>True when <paramref name="name"/> was marked with <see cref="MarkPermanent"/>.</summary>
    public static bool IsPermanent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            return PermanentNames.Contains(name);
        }
    }

    /// <summary>Drops every listener that is not permanent, by its own flag or by its event name.</summary>
    public static void Cleanup()
    {
        lock (Gate)
        {
            foreach (var (name, entry) in Events.ToArray())
            {
                if (PermanentNames.Contains(name))
                {
                    continue;
                }

                entry.RemoveWhere(static l => !l.Permanent);
                if (entry.Count == 0)
                {
                    Events.Remove(name);
                }
            }
        }
    }

    /// <summary>Number of listeners registered for <paramref name="name"/>.</summary>
    public static int ListenerCount(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            return Events.TryGetValue(name, out var entry) ? entry.Count : 0;
        }
    }

    private static void Add(string name, Delegate listener, Type argumentType, bool permanent)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(listener);
        lock (Gate)
        {
            if (!Events.TryGetValue(name, out var entry))
            {
                entry = new EventEntry(argumentType);
                Events.Add(name, entry);
            }
            else if (entry.ArgumentType != argumentType)
            {
                throw new EventBusException(
                    $"Cannot add a listener {Describe(argumentType)} to event \"{name}\": its listeners take {Describe(entry.ArgumentType)}. " +
                    "Use another event name or the listeners' argument type.");
            }

            entry.Add(new Listener(listener, permanent));
        }
    }

    private static bool Remove(string name, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(listener);
        lock (Gate)
        {
            if (!Events.TryGetValue(name, out var entry) || !entry.RemoveLast(listener))
            {
                return false;
            }

            if (entry.Count == 0)
            {
                Events.Remove(name);
            }

            return true;
        }
    }

    private static Listener[] Snapshot(string name, Type argumentType)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!Events.TryGetValue(name, out var entry))
            {
                return [];
            }

            if (!Accepts(entry.ArgumentType, argumentType))
            {
                throw new EventBusException(
                    $"Cannot broadcast event \"{name}\" {Describe(argumentType)}: its listeners take {Describe(entry.ArgumentType)}.");
            }

            return entry.Snapshot();
        }
    }

    private static bool Accepts(Type bound, Type broadcast)
    {
        if (bound == broadcast)
        {
            return true;
        }

        if (bound == typeof(void) || broadcast == typeof(void))
        {
            return false;
        }

        // Action<Base> stands in for Action<Derived> only where delegate variance allows it (reference types).
        return typeof(Action<>).MakeGenericType(broadcast).IsAssignableFrom(typeof(Action<>).MakeGenericType(bound));
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A listener is game code: one that throws is logged and the others still hear the event.")]
    private static void Call<TArg>(string name, Listener listener, Action<Delegate, TArg> invoke, TArg argument)
    {
        try
        {
            invoke(listener.Callback, argument);
        }
        catch (Exception ex)
        {
            Log.Error($"EventBus>> a listener of \"{name}\" failed: {ex}");
        }
    }

    private static string Describe(Type type) => type == typeof(void) ? "without argument" : "with a " + type.Name + " argument";

    private sealed class Listener(Delegate callback, bool permanent)
    {
        public Delegate Callback { get; } = callback;

        public bool Permanent { get; } = permanent;

        // Set when the listener leaves the registry, so a broadcast already under way skips it.
        public bool Removed { get; set; }
    }

    private sealed class EventEntry(Type argumentType)
    {
        private readonly List<Listener> _listeners = [];
        private Listener[]? _snapshot;

        public Type ArgumentType { get; } = argumentType;

        public int Count => _listeners.Count;

        public void Add(Listener listener)
        {
            _listeners.Add(listener);
            _snapshot = null;
        }

        public bool RemoveLast(Delegate callback)
        {
            for (var i = _listeners.Count - 1; i >= 0; i--)
            {
                if (_listeners[i].Callback.Equals(callback))
                {
                    _listeners[i].Removed = true;
                    _listeners.RemoveAt(i);
                    _snapshot = null;
                    return true;
                }
            }

            return false;
        }

        public void RemoveWhere(Func<Listener, bool> match)
        {
            var removed = _listeners.RemoveAll(l =>
            {
                if (!match(l))
                {
                    return false;
                }

                l.Removed = true;
                return true;
            });
            if (removed > 0)
            {
                _snapshot = null;
            }
        }

        // Broadcasts walk a copy, so listeners may change the registry while they run.
        public Listener[] Snapshot() => _snapshot ??= [.. _listeners];
    }

    // The registry of the current context: every loop (every test) has its own events.
    private static Dictionary<string, EventEntry> Events => EventsOfContext.Value;

    private static HashSet<string> PermanentNames => PermanentNamesOfContext.Value;
}
