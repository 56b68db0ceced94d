using Playhouse.Engine.Core;

namespace Playhouse.Engine.Loop;

/// <summary>
/// Every live scene object and behaviour of a loop, in creation order. Removal leaves a hole that
/// is closed at the end of the frame, so lists walked during the frame are never reshuffled.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject?> _objects = [];
    private readonly List<Behaviour?> _behaviours = [];
    private readonly Dictionary<Behaviour, int> _behaviourIndex = [];
    private int _holes;

    public int ObjectCount => _objects.Count - CountNullObjects();

    public void Add(SceneObject obj)
    {
        obj.RegistryIndex = _objects.Count;
        _objects.Add(obj);
    }

    public void Remove(SceneObject obj)
    {
        if (obj.RegistryIndex >= 0 && obj.RegistryIndex < _objects.Count && _objects[obj.RegistryIndex] == obj)
        {
            _objects[obj.RegistryIndex] = null;
            _holes++;
        }

        obj.RegistryIndex = -1;
    }

    public void Add(Behaviour behaviour)
    {
        _behaviourIndex[behaviour] = _behaviours.Count;
        _behaviours.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        if (_behaviourIndex.Remove(behaviour, out var index))
        {
            _behaviours[index] = null;
            _holes++;
        }
    }

    /// <summary>A snapshot of the behaviours, safe to walk while hooks add or destroy others; dispose it to return its buffer.</summary>
    public BehaviourSnapshot SnapshotBehaviours() => new(_behaviours);

    /// <summary>The live objects; do not create or destroy objects while enumerating.</summary>
    public IEnumerable<SceneObject> Live()
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            if (_objects[i] is { IsAlive: true } obj)
            {
                yield return obj;
            }
        }
    }

    /// <summary>A snapshot of the live objects.</summary>
    public List<SceneObject> SnapshotObjects() => [.. Live()];

    /// <summary>Closes the holes left by removals.</summary>
    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        _objects.RemoveAll(o => o is null);
        for (var i = 0; i < _objects.Count; i++)
        {
            _objects[i]!.RegistryIndex = i;
        }

        _behaviours.RemoveAll(b => b is null);
        _behaviourIndex.Clear();
        for (var i = 0; i < _behaviours.Count; i++)
        {
            _behaviourIndex[_behaviours[i]!] = i;
        }

        _holes = 0;
    }

    private int CountNullObjects()
    {
        var n = 0;
        foreach (var o in _objects)
        {
            if (o is null)
            {
                n++;
            }
        }

        return n;
    }
}
