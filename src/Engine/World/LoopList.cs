using System.Runtime.CompilerServices;
using Playhouse.Engine.Loop;

namespace Playhouse.Engine.World;

/// <summary>
/// The enabled members of one kind (cameras, renderers, colliders) of one loop, in the order they were
/// enabled. Members join in their <c>OnEnable</c> and leave in their <c>OnDisable</c>, so a query never has
/// to walk the whole scene. Kept beside the loop rather than in it, so the loop knows nothing of the 2D world.
/// </summary>
internal sealed class LoopList<T>
    where T : class
{
    private static readonly ConditionalWeakTable<EngineLoop, LoopList<T>> Lists = [];

    private readonly List<T> _items = [];

    /// <summary>Bumped on every change, so callers can tell a cached order is stale.</summary>
    public int Version { get; private set; }

    public int Count => _items.Count;

    public IReadOnlyList<T> Items => _items;

    public static LoopList<T> For(EngineLoop loop) => Lists.GetValue(loop, static _ => new LoopList<T>());

    /// <summary>The list of the current loop, or null when no loop runs.</summary>
    public static LoopList<T>? Current => EngineLoop.Current is { } loop ? For(loop) : null;

    public void Add(T item)
    {
        if (!_items.Contains(item))
        {
            _items.Add(item);
            Version++;
        }
    }

    public void Remove(T item)
    {
        if (_items.Remove(item))
        {
            Version++;
        }
    }
}
