namespace Playhouse.Engine.Assets;

/// <summary>The shape of the mesh a sprite is drawn with.</summary>
public enum SpriteMeshType
{
    /// <summary>A quad over the whole sprite rectangle.</summary>
    FullRect,

    /// <summary>A quad trimmed to the pixels that are not fully transparent (plus the extrude margin).</summary>
    Tight,
}
