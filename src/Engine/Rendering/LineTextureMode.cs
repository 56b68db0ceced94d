namespace Playhouse.Engine.Rendering;

/// <summary>How a line's texture runs along its length.</summary>
public enum LineTextureMode
{
    /// <summary>The texture is stretched once over the whole line.</summary>
    Stretch,

    /// <summary>The texture repeats every <see cref="LineDraw.TileLength"/> units.</summary>
    Tile,
}
