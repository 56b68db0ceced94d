namespace Playhouse.Engine.Assets;

/// <summary>How texture coordinates outside 0..1 are sampled.</summary>
public enum TextureWrapMode
{
    /// <summary>Coordinates are clamped to the edge pixels.</summary>
    Clamp,

    /// <summary>The texture tiles.</summary>
    Repeat,
}
