using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.World;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same scene object, under the object's transform, as a
/// single draw command however many triangles it has.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <inheritdoc />
    public override Bounds Bounds => Mesh is { } mesh ? ToWorld(mesh.Bounds) : new Bounds(Transform.Position, default);

    internal override bool HasContent => Mesh is { VertexCount: > 0 } mesh && mesh.TriangleSpan.Length > 0;

    internal override bool TryGetDraw(out MeshDraw draw)
    {
        if (Mesh is not { } mesh || mesh.VertexCount == 0 || mesh.TriangleSpan.IsEmpty)
        {
            draw = default;
            return false;
        }

        draw = WorldDraw(mesh.GetBuffer(), ResolveTexture(), Transform.LocalToWorld, Color.White);
        return true;
    }

    /// <summary>The mesh to draw: that of the object's mesh filter, while both are alive.</summary>
    internal Mesh? Mesh => SceneObject.GetComponent<MeshFilter>()?.Mesh is { IsAlive: true } mesh ? mesh : null;
}
