namespace Playhouse.Engine.UI;

/// <summary>
/// How a filled <see cref="Image"/> grows. <see cref="Image.FillOrigin"/> picks the start: Horizontal 0 left,
/// 1 right; Vertical 0 bottom, 1 top; Radial90 the corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right;
/// Radial180 the edge 0 bottom, 1 left, 2 top, 3 right; Radial360 the direction 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public enum FillMethod
{
    /// <summary>Grows sideways.</summary>
    Horizontal,

    /// <summary>Grows up or down.</summary>
    Vertical,

    /// <summary>Sweeps a quarter turn about a corner.</summary>
    Radial90,

    /// <summary>Sweeps a half turn about the middle of an edge.</summary>
    Radial180,

    /// <summary>Sweeps a full turn about the centre.</summary>
    Radial360,
}
