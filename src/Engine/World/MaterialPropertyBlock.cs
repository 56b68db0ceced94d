using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.World;

/// <summary>
/// Per-renderer overrides of material properties (textures and colours by name), so that renderers sharing one
/// material can still show different textures. A renderer copies the block when it is set.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    /// <summary>True when the block overrides nothing.</summary>
    public bool IsEmpty => _textures.Count == 0 && _colors.Count == 0;

    /// <summary>Overrides a texture property.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _textures[name] = texture;
    }

    /// <summary>The overriding texture of a property, or null when the block has none (or it was destroyed).</summary>
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t is { IsAlive: true } ? t : null;

    /// <summary>Overrides a colour property.</summary>
    public void SetColor(string name, Color color)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _colors[name] = color;
    }

    /// <summary>The overriding colour of a property, if the block has one.</summary>
    public bool TryGetColor(string name, out Color color) => _colors.TryGetValue(name, out color);

    /// <summary>Removes every override.</summary>
    public void Clear()
    {
        _textures.Clear();
        _colors.Clear();
    }

    /// <summary>Replaces this block's overrides with those of <paramref name="other"/>.</summary>
    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var (k, v) in other._textures)
        {
            _textures[k] = v;
        }

        foreach (var (k, v) in other._colors)
        {
            _colors[k] = v;
        }
    }
}
