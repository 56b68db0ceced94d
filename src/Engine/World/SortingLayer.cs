using Playhouse.Engine.Context;

namespace Playhouse.Engine.World;

/// <summary>
/// The named sorting layers of the 2D world, in drawing order: renderers on a later layer draw over those on an
/// earlier one, whatever their sorting order. "Default" always exists; content adds its own layers above
/// (<see cref="Add"/>) or sets the whole order (<see cref="SetLayers"/>). Names are compared exactly.
/// The layers belong to the current context.
/// </summary>
public static class SortingLayer
{
    /// <summary>The layer every renderer starts on.</summary>
    public const string DefaultName = "Default";

    /// <summary>Bumped on every change, so cached sort keys know to refresh.</summary>
    internal static int Version => Table.Version;

    /// <summary>The layer names in drawing order (a copy).</summary>
    public static IReadOnlyList<string> Names => Table.Names;

    private static SortingLayerTable Table => EngineContext.Current.SortingLayers;

    /// <summary>Adds a layer above every existing one; a name that exists keeps its place. Returns its value.</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    public static int Add(string name) => Table.Add(name);

    /// <summary>
    /// Sets every layer in drawing order, first drawn first. "Default" goes first when the list leaves it out.
    /// </summary>
    /// <exception cref="ArgumentException">A name is empty or repeated.</exception>
    public static void SetLayers(params string[] namesInOrder) => Table.SetLayers(namesInOrder);

    /// <summary>The drawing position of a layer (0 for the first), or -1 when no layer has the name.</summary>
    public static int GetLayerValueFromName(string? name) => Table.GetLayerValueFromName(name);
}
