namespace Playhouse.Engine.Assets;

/// <summary>How a texture is filtered when it is drawn scaled.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel; crisp pixel art.</summary>
    Point,

    /// <summary>Linear blend of the four nearest pixels.</summary>
    Bilinear,
}
