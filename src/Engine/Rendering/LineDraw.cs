using System.Numerics;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Rendering;

/// <summary>
/// Draws a polyline as a strip of quads with mitred joins. The width runs linearly from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> along the line's length. Texture u runs along
/// the line and v across it (0 on the right-hand side looking along the line, 1 on the left).
/// </summary>
public readonly record struct LineDraw
{
    /// <summary>A line one unit wide, white, untextured, world space.</summary>
    public LineDraw()
    {
    }

    /// <summary>A line through <paramref name="points"/>.</summary>
    public LineDraw(ReadOnlyMemory<Vector3> points, float width, Color32 color, DrawSpace space = DrawSpace.World)
    {
        Points = points;
        StartWidth = width;
        EndWidth = width;
        Color = color;
        Space = space;
    }

    /// <summary>The points, in order; fewer than two draw nothing.</summary>
    public ReadOnlyMemory<Vector3> Points { get; init; }

    /// <summary>Width at the first point.</summary>
    public float StartWidth { get; init; } = 1f;

    /// <summary>Width at the last point.</summary>
    public float EndWidth { get; init; } = 1f;

    /// <summary>Colour, multiplied with the texture.</summary>
    public Color32 Color { get; init; } = new(255, 255, 255, 255);

    /// <summary>The texture, or null for a plain colour.</summary>
    public ITextureSource? Texture { get; init; }

    /// <summary>Whether the texture stretches over the line or repeats along it.</summary>
    public LineTextureMode TextureMode { get; init; } = LineTextureMode.Stretch;

    /// <summary>Length along the line of one texture repeat in <see cref="LineTextureMode.Tile"/> mode.</summary>
    public float TileLength { get; init; } = 1f;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; init; }

    /// <summary>Screen pixels or world units.</summary>
    public DrawSpace Space { get; init; } = DrawSpace.World;

    /// <summary>How the line combines with what is below it.</summary>
    public BlendMode Blend { get; init; } = BlendMode.Alpha;

    /// <summary>When set, only pixels inside this screen rectangle are touched.</summary>
    public Rect? Clip { get; init; }
}
