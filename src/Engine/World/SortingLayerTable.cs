namespace Playhouse.Engine.World;

/// <summary>The sorting layers of one context, behind the <see cref="SortingLayer"/> facade.</summary>
internal sealed class SortingLayerTable
{
    private readonly object Gate = new();
    private string[] _names = [SortingLayer.DefaultName];

    /// <summary>Bumped on every change, so cached sort keys know to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>The layer names in drawing order (a copy).</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
            {
                return [.. _names];
            }
        }
    }

    /// <summary>Adds a layer above every existing one; a name that exists keeps its place. Returns its value.</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    public int Add(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            var index = Array.IndexOf(_names, name);
            if (index >= 0)
            {
                return index;
            }

            _names = [.. _names, name];
            Version++;
            return _names.Length - 1;
        }
    }

    /// <summary>
    /// Sets every layer in drawing order, first drawn first. "Default" goes first when the list leaves it out.
    /// </summary>
    /// <exception cref="ArgumentException">A name is empty or repeated.</exception>
    public void SetLayers(params string[] namesInOrder)
    {
        ArgumentNullException.ThrowIfNull(namesInOrder);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in namesInOrder)
        {
            if (string.IsNullOrWhiteSpace(name))
            {
                throw new ArgumentException("A sorting layer needs a name; an empty one was given.", nameof(namesInOrder));
            }

            if (!seen.Add(name))
            {
                throw new ArgumentException($"The sorting layer \"{name}\" is listed twice.", nameof(namesInOrder));
            }
        }

        lock (Gate)
        {
            _names = seen.Contains(SortingLayer.DefaultName) ? [.. namesInOrder] : [SortingLayer.DefaultName, .. namesInOrder];
            Version++;
        }
    }

    /// <summary>The drawing position of a layer (0 for the first), or -1 when no layer has the name.</summary>
    public int GetLayerValueFromName(string? name)
    {
        if (name is null)
        {
            return -1;
        }

        lock (Gate)
        {
            return Array.IndexOf(_names, name);
        }
    }
}
