using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Xunit;

namespace Playhouse.Engine.Tests.Rendering;

public sealed class MeshBufferTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    [Fact]
    public void AddRect_AddsFourCornersCounterClockwiseWithTheirUvs()
    {
        var mesh = new MeshBuffer();

        mesh.AddRect(new Rect(10, 20, 30, 40), Rect.FromMinMax(0.25f, 0.5f, 0.75f, 1f), White, z: 3);

        Assert.Equal([new(10, 20, 3), new(40, 20, 3), new(40, 60, 3), new(10, 60, 3)], mesh.Positions.ToArray());
        Assert.Equal([new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.75f, 1f), new(0.25f, 1f)], mesh.Uvs.ToArray());
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Indices16.ToArray());
        Assert.Equal(2, mesh.TriangleCount);
    }

    [Fact]
    public void Version_ChangesWithEveryEditIncludingInPlaceWrites()
    {
        var mesh = new MeshBuffer();
        var seen = new HashSet<int> { mesh.Version };

        mesh.AddVertex(Vector3.Zero, Vector2.Zero, White);
        Assert.True(seen.Add(mesh.Version));
        mesh.AddVertex(Vector3.One, Vector2.One, White);
        mesh.AddVertex(Vector3.UnitX, Vector2.UnitX, White);
        mesh.AddTriangle(0, 1, 2);
        Assert.True(seen.Add(mesh.Version));
        mesh.EditPositions()[0] = new Vector3(5, 5, 5);
        Assert.True(seen.Add(mesh.Version));
        mesh.EditColors()[1] = new Color32(1, 2, 3, 4);
        Assert.True(seen.Add(mesh.Version));
        mesh.Clear();
        Assert.True(seen.Add(mesh.Version));

        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.IndexCount);
    }

    /// <summary>Each array's version says whether that array differs from before, whichever way it was written.</summary>
    [Fact]
    public void ArrayVersions_MoveOnlyWhenThatArraysContentChanges()
    {
        var mesh = new MeshBuffer();
        Fill(mesh, x: 0, White);

        Assert.Equal((false, false, false, false), Moved(mesh, m =>
        {
            m.Clear();
            Fill(m, x: 0, White);
        }));
        Assert.Equal((true, false, false, false), Moved(mesh, m =>
        {
            m.Clear();
            Fill(m, x: 1, White);
        }));
        Assert.Equal((false, false, true, false), Moved(mesh, m =>
        {
            m.Clear();
            Fill(m, x: 1, new Color32(1, 2, 3, 4));
        }));
        Assert.Equal((false, true, false, false), Moved(mesh, m =>
        {
            m.SetPositions(m.Positions.ToArray());
            m.SetUvs(new Vector2[m.VertexCount]);
        }));
        Assert.Equal((false, false, true, true), Moved(mesh, m =>
        {
            m.SetIndices(m.Indices16.ToArray().Reverse().ToArray());
            m.EditColors();
        }));

        // -0 and +0 differ to the GPU; a NaN written over the same NaN does not.
        var positions = mesh.Positions.ToArray();
        positions[0] = new Vector3(-0f, float.NaN, 0f);
        Assert.Equal((true, false, false, false), Moved(mesh, m => m.SetPositions(positions)));
        Assert.Equal((false, false, false, false), Moved(mesh, m => m.SetPositions(positions)));

        static void Fill(MeshBuffer mesh, float x, Color32 color)
        {
            for (var i = 0; i < 10; i++)
            {
                mesh.AddRect(new Rect(x + i, 0, 1, 1), new Rect(0, 0, 1, 1), color);
            }
        }

        static (bool Positions, bool Uvs, bool Colors, bool Indices) Moved(MeshBuffer mesh, Action<MeshBuffer> edit)
        {
            var (p, u, c, i, v) = (mesh.PositionsVersion, mesh.UvsVersion, mesh.ColorsVersion, mesh.IndicesVersion, mesh.Version);
            edit(mesh);
            Assert.NotEqual(v, mesh.Version);
            return (p != mesh.PositionsVersion, u != mesh.UvsVersion, c != mesh.ColorsVersion, i != mesh.IndicesVersion);
        }
    }

    [Fact]
    public void AddVertex_Past65536Vertices_WidensIndicesAndKeepsTheOldOnes()
    {
        var mesh = new MeshBuffer();
        for (var i = 0; i < 16_384; i++)
        {
            mesh.AddRect(new Rect(i, 0, 1, 1), new Rect(0, 0, 1, 1), White);
        }

        Assert.Equal(65_536, mesh.VertexCount);
        Assert.Equal(MeshIndexFormat.UInt16, mesh.IndexFormat);

        mesh.AddRect(new Rect(0, 5, 1, 1), new Rect(0, 0, 1, 1), White);

        Assert.Equal(MeshIndexFormat.UInt32, mesh.IndexFormat);
        Assert.True(mesh.Indices16.IsEmpty);
        Assert.Equal(65_535, mesh.GetIndex((16_384 * 6) - 1));
        Assert.Equal([65_536, 65_537, 65_538, 65_536, 65_538, 65_539], mesh.Indices32[^6..].ToArray());

        mesh.Clear();
        Assert.Equal(MeshIndexFormat.UInt16, mesh.IndexFormat);
    }

    [Fact]
    public void SetVerticesAndIndices_CheckWhatTheyAreGiven()
    {
        var mesh = new MeshBuffer();
        Vector3[] positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];

        var uvError = Assert.Throws<ArgumentException>(() => mesh.SetVertices(positions, new Vector2[2], []));
        Assert.Contains("Expected 3 UVs", uvError.Message, StringComparison.Ordinal);

        mesh.SetVertices(positions, [], []);
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(White, c));

        var range = Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices(new[] { 0, 1, 3 }));
        Assert.Contains("Index 2 is 3, but the mesh has 3 vertices", range.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => mesh.SetIndices(new ushort[] { 0, 1 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddTriangle(0, 1, 5));

        mesh.SetIndices(new[] { 2, 1, 0 });
        Assert.Equal([2, 1, 0], mesh.Indices16.ToArray());
    }
}
