using System.Buffers;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.Loop;

/// <summary>A pooled copy of the behaviour list, so walking it every frame allocates nothing.</summary>
internal readonly struct BehaviourSnapshot : IDisposable
{
    private readonly Behaviour?[] _items;
    private readonly int _count;

    public BehaviourSnapshot(List<Behaviour?> source)
    {
        _count = source.Count;
        _items = ArrayPool<Behaviour?>.Shared.Rent(Math.Max(1, _count));
        source.CopyTo(_items);
    }

    public ReadOnlySpan<Behaviour?> Items => _items.AsSpan(0, _count);

    public void Dispose()
    {
        Array.Clear(_items, 0, _count);
        ArrayPool<Behaviour?>.Shared.Return(_items);
    }
}
