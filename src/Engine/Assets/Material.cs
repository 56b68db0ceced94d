using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Assets;

/// <summary>
/// How a renderer draws: a shader by name, named texture, colour and number properties, a tint colour and
/// the blend factors. Destroying a material leaves its textures alive.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>Name of the main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";

    /// <summary>The shader 2D sprites and UI draw with when none is named.</summary>
    public const string DefaultShader = "Sprites/Default";

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    /// <summary>Creates a material for the named shader, white, blending by source alpha.</summary>
    public Material(string shaderName = DefaultShader)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(shaderName);
        ShaderName = shaderName;
        Name = shaderName;
    }

    /// <summary>Creates a copy of another material with all its properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        ShaderName = source.ShaderName;
        Color = source.Color;
        SrcBlend = source.SrcBlend;
        DstBlend = source.DstBlend;
        foreach (var (k, v) in source._textures)
        {
            _textures[k] = v;
        }

        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }
    }

    /// <summary>The shader's name.</summary>
    public string ShaderName { get; set; }

    /// <summary>Tint multiplied with the drawn colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Factor of the source colour.</summary>
    public BlendFactor SrcBlend { get; set; } = BlendFactor.SrcAlpha;

    /// <summary>Factor of the destination colour.</summary>
    public BlendFactor DstBlend { get; set; } = BlendFactor.OneMinusSrcAlpha;

    /// <summary>The "_MainTex" texture.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Sets a named texture property; null clears its value but keeps the property.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _textures[name] = texture;
    }

    /// <summary>The texture of a named property, or null when it is unset or its texture was destroyed.</summary>
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t.Exists() ? t : null;

    /// <summary>True when the material has a texture property of that name.</summary>
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    /// <summary>The names of the texture properties, in no particular order.</summary>
    public IReadOnlyCollection<string> TexturePropertyNames => _textures.Keys;

    /// <summary>Sets a named number property.</summary>
    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _floats[name] = value;
    }

    /// <summary>A named number property, or <paramref name="fallback"/> when unset.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>Sets a named colour property.</summary>
    public void SetColor(string name, Color value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _colors[name] = value;
    }

    /// <summary>A named colour property, or <paramref name="fallback"/> (white when not given) when unset.</summary>
    public Color GetColor(string name, Color? fallback = null) => _colors.TryGetValue(name, out var v) ? v : fallback ?? Color.White;
}
