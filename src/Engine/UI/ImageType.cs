namespace Playhouse.Engine.UI;

/// <summary>How an <see cref="Image"/> lays its sprite into its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle (or fitted, with preserve aspect).</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges stretch one way, the centre both ways.</summary>
    Sliced,

    /// <summary>The sprite repeated at its native size over the rectangle.</summary>
    Tiled,

    /// <summary>A part of the sprite by <see cref="Image.FillAmount"/>, cut horizontally, vertically or radially.</summary>
    Filled,
}
