using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.World;

/// <summary>
/// A set of scene object layers (0..31) as a bit mask, bit n standing for layer n, and the registry
/// of layer names. Layers 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and 5 "UI"
/// are built in; the others can be named with <see cref="SetLayerName"/>.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Number of layers.</summary>
    public const int LayerCount = 32;

    /// <summary>Every layer.</summary>
    public const int Everything = -1;

    /// <summary>No layer.</summary>
    public const int Nothing = 0;

    private static readonly string[] BuiltInNames = BuildBuiltInNames();
    private static readonly ContextLocal<string[]> NamesOfContext = new(static () => (string[])BuiltInNames.Clone());
    private static readonly object Gate = new();

    /// <summary>The mask value.</summary>
    public static implicit operator int(LayerMask mask) => mask.Value;

    /// <summary>A mask from its value.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when the mask contains <paramref name="layer"/>.</summary>
    public bool Contains(int layer) => (uint)layer < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>True when the mask contains the layer of <paramref name="obj"/>.</summary>
    public bool Contains(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Contains(obj.Layer);
    }

    /// <summary>
    /// The mask of the named layers. Names that no layer carries add nothing and are reported in the log,
    /// since they are almost always a typing mistake in content.
    /// </summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0)
            {
                Log.Warning($"LayerMask.GetMask: no layer is named \"{name}\"; it adds nothing to the mask.");
                continue;
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>The layer carrying <paramref name="layerName"/>, or -1.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }

        lock (Gate)
        {
            return Array.IndexOf(NamesOfContext.Value, layerName);
        }
    }

    /// <summary>The name of a layer, or an empty string when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= LayerCount)
        {
            return string.Empty;
        }

        lock (Gate)
        {
            return NamesOfContext.Value[layer];
        }
    }

    /// <summary>
    /// Names a layer (or clears its name with null or ""). A name belongs to one layer only, and the
    /// built-in names stay where they are.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is not 0..31.</exception>
    /// <exception cref="ArgumentException">The layer is built in, or the name is already another layer's.</exception>
    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        }

        lock (Gate)
        {
            if (BuiltInNames[layer].Length > 0)
            {
                throw new ArgumentException($"Layer {layer} is the built-in layer \"{BuiltInNames[layer]}\" and cannot be renamed.", nameof(layer));
            }

            name ??= string.Empty;
            var existing = name.Length == 0 ? -1 : Array.IndexOf(NamesOfContext.Value, name);
            if (existing >= 0 && existing != layer)
            {
                throw new ArgumentException($"The layer name \"{name}\" already belongs to layer {existing}.", nameof(name));
            }

            NamesOfContext.Value[layer] = name;
        }
    }

    private static string[] BuildBuiltInNames()
    {
        var names = new string[LayerCount];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
