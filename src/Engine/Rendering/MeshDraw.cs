using System.Numerics;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Rendering;

/// <summary>
/// Draws a triangle mesh in one call. The mesh must not be edited between adding the command and
/// the end of the frame's drawing.
/// </summary>
public readonly record struct MeshDraw
{
    /// <summary>A mesh draw with the identity transform, a white tint, alpha blending and no clip.</summary>
    public MeshDraw()
    {
    }

    /// <summary>A mesh draw of <paramref name="mesh"/> with <paramref name="texture"/> (white when null).</summary>
    public MeshDraw(MeshBuffer mesh, ITextureSource? texture = null, DrawSpace space = DrawSpace.Screen)
    {
        Mesh = mesh;
        Texture = texture;
        Space = space;
    }

    /// <summary>The vertices and triangles.</summary>
    public MeshBuffer Mesh { get; init; } = null!;

    /// <summary>The texture, or null to draw vertex colours alone.</summary>
    public ITextureSource? Texture { get; init; }

    /// <summary>Screen pixels or world units.</summary>
    public DrawSpace Space { get; init; } = DrawSpace.Screen;

    /// <summary>How the mesh combines with what is below it.</summary>
    public BlendMode Blend { get; init; } = BlendMode.Alpha;

    /// <summary>Applied to the positions before projection.</summary>
    public Matrix4x4 Transform { get; init; } = Matrix4x4.Identity;

    /// <summary>Multiplied with every vertex colour.</summary>
    public Color32 Tint { get; init; } = new(255, 255, 255, 255);

    /// <summary>When set, only pixels inside this screen rectangle (bottom-left origin) are touched.</summary>
    public Rect? Clip { get; init; }
}
