namespace Playhouse.Engine.World;

/// <summary>
/// The named sorting layers of the 2D world, in drawing order: renderers on a later layer draw over those on an
/// earlier one, whatever their sorting order. "Default" always exists; content adds its own layers above
/// (<see cref="Add"/>) or sets the whole order (<see cref="SetLayers"/>). Names are compared exactly.
/// </summary>
public static class SortingLayer
{
    /// <summary>The layer every renderer starts on.</summary>
    public const string DefaultName = "Default";

    private static readonly object Gate = new();
    private static string[] _names = [DefaultName];

    /// <summary>Bumped on every change, so cached sort keys know to refresh.</summary>
    internal static int Version { get; private set; }

    /// <summary>The layer names in drawing order (a copy).</summary>
    public static IReadOnlyList<string> Names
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
    public static int Add(string name)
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
    public static void SetLayers(params string[] namesInOrder)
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
            _names = seen.Contains(DefaultName) ? [.. namesInOrder] : [DefaultName, .. namesInOrder];
            Version++;
        }
    }

    /// <summary>The drawing position of a layer (0 for the first), or -1 when no layer has the name.</summary>
    public static int GetLayerValueFromName(string? name)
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

    /// <summary>Puts back the single "Default" layer (test isolation).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _names = [DefaultName];
            Version++;
        }
    }
}
