/*
 * Checks what Mesh promises its callers: vertices are copied in, bounds follow them, per-vertex
 * data matches their count and triangle indices stay within them. Each test builds its own mesh
 * from the shared four-point Quad, which the expected numbers come from. Vertices go in first,
 * because UVs, colours and triangles are checked against the count they set.
 */
using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.World;
using Xunit;

namespace Playhouse.Engine.Tests.World;

public sealed class MeshTests
{
    private static readonly Vector3[] Quad = [new(-1, -2, 0), new(-1, 2, 0), new(3, 2, 0.5f), new(3, -2, 0)];

    [Fact]
    public void SetVertices_CopiesIn_RecalculatesBounds_AndBumpsTheVersion()
    {
        var mesh = new Mesh();
        // Cloned because an element is overwritten below; writing through Quad itself would change
        // the expected values here and in the other tests.
        var source = (Vector3[])Quad.Clone();
        var v0 = mesh.Version;
        mesh.SetVertices(source);
        source[0] = new Vector3(100, 100, 100);

        Assert.Equal(Quad, mesh.Vertices);
        Assert.Equal(new Vector3(-1, -2, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 2, 0.5f), mesh.Bounds.Max);
        Assert.NotEqual(v0, mesh.Version);

        // An explicit box stays until the vertices change again.
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(5000, 5000, 0.05f));
        mesh.SetColors(new Color32[4]);
        Assert.Equal(5000f, mesh.Bounds.Extents.X);
        mesh.Vertices = Quad;
        // Extents are half sizes: x runs from -1 to 3, so (3 - -1) / 2 = 2.
        Assert.Equal(2f, mesh.Bounds.Extents.X);
    }

    [Fact]
    public void PerVertexData_MustMatchTheVertexCount_AndStartsOverWhenTheCountChanges()
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices(Quad);
        Assert.All(mesh.Colors32, c => Assert.Equal(new Color32(255, 255, 255, 255), c));

        mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetColors([Color.Black, Color.White, Color.Black, Color.White]);
        var sameCount = mesh.TopologyVersion;
        mesh.SetVertices(Quad);
        Assert.Equal(new Vector2(1, 1), mesh.Uv[2]);
        Assert.Equal(new Color32(0, 0, 0, 255), mesh.Colors32[0]);
        Assert.Equal(sameCount, mesh.TopologyVersion);

        var ex = Assert.Throws<ArgumentException>(() => mesh.SetUVs(new Vector2[3]));
        Assert.Contains("quad", ex.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => mesh.Colors32 = new Color32[5]);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUVs(1, new Vector2[4]));

        // No triangles are set, so going from 4 to 3 vertices is accepted; UV 2 was (1, 1) and is
        // back at zero.
        mesh.SetVertices(Quad.AsSpan(0, 3));
        Assert.Equal(Vector2.Zero, mesh.Uv[2]);
        Assert.NotEqual(sameCount, mesh.TopologyVersion);
    }

    [Fact]
    public void Triangles_AreCheckedAgainstTheVertices()
    {
        var mesh = new Mesh("strip");
        mesh.SetVertices(Quad);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Triangles);

        // Two indices make no whole triangle; in the next case index 4 is one past the last of
        // four vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        var outOfRange = Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 4]));
        Assert.Contains("4 vertices", outOfRange.Message, StringComparison.Ordinal);

        // Shrinking below what the triangles use is refused; after Clear() anything goes.
        var shrink = Assert.Throws<ArgumentException>(() => mesh.SetVertices(Quad.AsSpan(0, 3)));
        Assert.Contains("Clear()", shrink.Message, StringComparison.Ordinal);
        // Clear() drops the triangles too, so no index 3 is left to forbid a mesh of three
        // vertices.
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        mesh.SetVertices(Quad.AsSpan(0, 3));
        mesh.SetTriangles([0, 1, 2]);
        Assert.Equal(3, mesh.VertexCount);
    }
}
