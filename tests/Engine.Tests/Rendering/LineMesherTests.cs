/*
 * Checks how a polyline becomes a strip of quads in a mesh buffer. Build replaces the buffer's
 * content: it drops repeated points, gives each remaining point a pair of vertices half a width to
 * either side, and joins neighbouring pairs with two triangles. The tests work out positions and U
 * by hand for straight, bent, tapered, tiled and closed lines, then try input too short to draw.
 */
using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Xunit;

namespace Playhouse.Engine.Tests.Rendering;

public sealed class LineMesherTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    [Fact]
    public void Build_StraightLine_IsOneQuadHalfAWidthEachSide()
    {
        var mesh = new MeshBuffer();

        LineMesher.Build(new LineDraw(new[] { new Vector3(0, 0, 1), new Vector3(10, 0, 1) }, 2, White), mesh);

        // Vertices come in pairs per point, lower side first: width 2 gives y -1 and 1, with V 0
        // and 1. Z is carried through, and U stretches from 0 to 1 over the line.
        Assert.Equal([new(0, -1, 1), new(0, 1, 1), new(10, -1, 1), new(10, 1, 1)], mesh.Positions.ToArray());
        Assert.Equal([new(0, 0), new(0, 1), new(1, 0), new(1, 1)], mesh.Uvs.ToArray());
        Assert.Equal(2, mesh.TriangleCount);
    }

    [Fact]
    public void Build_RightAngle_MitresTheCorner()
    {
        var mesh = new MeshBuffer();

        LineMesher.Build(new LineDraw(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, -10, 0) }, 2, White), mesh);

        // The offset edges of both segments meet here: one below the first and one left of the
        // second is (9, -1), and the opposite side is (11, 1).
        AssertNear(new Vector3(9, -1, 0), mesh.Positions[2]);
        AssertNear(new Vector3(11, 1, 0), mesh.Positions[3]);
        Assert.Equal(4, mesh.TriangleCount);
    }

    [Fact]
    public void Build_HairpinTurn_KeepsTheMitreWithinItsLimit()
    {
        var mesh = new MeshBuffer();

        LineMesher.Build(new LineDraw(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 0.01f, 0) }, 2, White), mesh);

        Assert.All(mesh.Positions.ToArray(), p => Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(10, 0)), 0, 10f + 4f));
        // The segments are about 0.001 radians apart, so an unlimited mitre would reach 1 /
        // sin(0.0005), some 2000 units. It must stay within 4, which is four half widths.
        Assert.InRange(Vector2.Distance(new Vector2(mesh.Positions[2].X, mesh.Positions[2].Y), new Vector2(10, 0)), 0, 4.0001f);
    }

    [Fact]
    public void Build_TiledTaperedLine_RunsUAlongTheLengthAndWidthsBetweenTheEnds()
    {
        var mesh = new MeshBuffer();
        var line = new LineDraw(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(30, 0, 0) }, 2, White)
        {
            EndWidth = 6,
            TextureMode = LineTextureMode.Tile,
            TileLength = 4,
        };

        LineMesher.Build(line, mesh);

        // U is distance over tile length, shared by both vertices of a pair: 0, 10 / 4 = 2.5 and
        // 30 / 4 = 7.5.
        Assert.Equal([0f, 0f, 2.5f, 2.5f, 7.5f, 7.5f], mesh.Uvs.ToArray().Select(uv => uv.X));
        Assert.Equal(-1f, mesh.Positions[0].Y, 0.0001f);
        // Width follows distance, not point number: 10 of 30 units is a third of the way, so the
        // width is 2 + 4 / 3 and half of it 1 + 2 / 3.
        Assert.Equal(-(1f + (2f / 3f)), mesh.Positions[2].Y, 0.0001f);
        Assert.Equal(3f, mesh.Positions[5].Y, 0.0001f);
    }

    [Fact]
    public void Build_Loop_ClosesBackToTheFirstPoint()
    {
        var mesh = new MeshBuffer();
        Vector3[] square = [new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(0, 10, 0)];

        LineMesher.Build(new LineDraw(square, 2, White) { Loop = true, TextureMode = LineTextureMode.Tile, TileLength = 10 }, mesh);

        // Four corners need five pairs, because the closing pair repeats the first position with
        // another U: 40 / 10 = 4 instead of 0.
        Assert.Equal(10, mesh.VertexCount);
        Assert.Equal(8, mesh.TriangleCount);
        Assert.Equal(mesh.Positions[0], mesh.Positions[8]);
        Assert.Equal(4f, mesh.Uvs[8].X);
        // The starting corner is mitred against the closing edge as well, so it looks like the
        // other three.
        AssertNear(new Vector3(-1, -1, 0), mesh.Positions[0]);
        AssertNear(new Vector3(1, 1, 0), mesh.Positions[1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Build_FewerThanTwoDistinctPoints_IsEmpty(int copies)
    {
        var mesh = new MeshBuffer();
        // A vertex is already there, so an empty result proves that Build clears the buffer even
        // when it has nothing to draw.
        mesh.AddVertex(Vector3.Zero, Vector2.Zero, White);

        LineMesher.Build(new LineDraw(Enumerable.Repeat(new Vector3(4, 4, 0), copies).ToArray(), 2, White), mesh);

        Assert.Equal(0, mesh.VertexCount);
    }

    [Fact]
    public void Build_RepeatedPoints_AreDroppedNotTurnedIntoNaN()
    {
        var mesh = new MeshBuffer();

        LineMesher.Build(new LineDraw(new[] { Vector3.Zero, Vector3.Zero, new Vector3(5, 0, 0), new Vector3(5, 0, 0) }, 2, White), mesh);

        // Two distinct points remain, hence two pairs. A zero-length segment has no direction, and
        // normalising it would give NaN.
        Assert.Equal(4, mesh.VertexCount);
        Assert.All(mesh.Positions.ToArray(), p => Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.0001f, $"expected {expected}, got {actual}");
    }
}
