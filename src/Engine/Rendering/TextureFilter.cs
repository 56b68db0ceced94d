namespace Playhouse.Engine.Rendering;

/// <summary>Sampling between texels.</summary>
public enum TextureFilter
{
    /// <summary>Nearest texel, hard pixel edges.</summary>
    Point,

    /// <summary>Linear blend of the four nearest texels.</summary>
    Bilinear,
}
