/*
 * Checks the growable vertex and index store and the version numbers that tell a reader what has
 * to be taken over again. The overall version moves with each edit tried here, while the four
 * array versions compare content, so clearing and refilling with the same values leaves them
 * alone. Most of the tests therefore follow one pattern: fill, note the versions, change or
 * refill, then compare both the versions and the stored values. The rest cover quad layout, the
 * switch from 16-bit to 32-bit indices, and the checks on bulk input.
 */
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

        // The rect is x, y, width, height, so the far corner is (10 + 30, 20 + 40) = (40, 60). The
        // two triangles share the diagonal from corner 0 to corner 2.
        Assert.Equal([new(10, 20, 3), new(40, 20, 3), new(40, 60, 3), new(10, 60, 3)], mesh.Positions.ToArray());
        Assert.Equal([new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.75f, 1f), new(0.25f, 1f)], mesh.Uvs.ToArray());
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Indices16.ToArray());
        Assert.Equal(2, mesh.TriangleCount);
    }

    [Fact]
    public void Version_ChangesWithEveryEditIncludingInPlaceWrites()
    {
        var mesh = new MeshBuffer();
        // A set of all versions seen catches a return to an older number, which comparing with the
        // previous one would miss.
        var seen = new HashSet<int> { mesh.Version };

        mesh.AddVertex(Vector3.Zero, Vector2.Zero, White);
        Assert.True(seen.Add(mesh.Version));
        mesh.AddVertex(Vector3.One, Vector2.One, White);
        mesh.AddVertex(Vector3.UnitX, Vector2.UnitX, White);
        mesh.AddTriangle(0, 1, 2);
        Assert.True(seen.Add(mesh.Version));
        // The write happens after EditPositions has returned, so the call itself has to move the
        // version.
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

        // Clearing must not count as a change by itself: the arrays are judged by what they hold
        // after the refill, against what they held before the clear.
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
        // Each step starts from what the one before left, so x stays 1 here to keep the positions
        // equal while the colour changes.
        Assert.Equal((false, false, true, false), Moved(mesh, m =>
        {
            m.Clear();
            Fill(m, x: 1, new Color32(1, 2, 3, 4));
        }));
        // Setting positions to a copy of themselves is no change, but the zeroed UVs differ from
        // the unit rect's corners.
        Assert.Equal((false, true, false, false), Moved(mesh, m =>
        {
            m.SetPositions(m.Positions.ToArray());
            m.SetUvs(new Vector2[m.VertexCount]);
        }));
        Assert.Equal((false, false, true, true), Moved(mesh, m =>
        {
            m.SetIndices(m.Indices16.ToArray().Reverse().ToArray());
            // Nothing is written, yet the colours count as changed, because handing out write
            // access is taken as an edit.
            m.EditColors();
        }));

        // -0 and +0 differ to the GPU; a NaN written over the same NaN does not.
        var positions = mesh.Positions.ToArray();
        positions[0] = new Vector3(-0f, float.NaN, 0f);
        Assert.Equal((true, false, false, false), Moved(mesh, m => m.SetPositions(positions)));
        // NaN is not equal to itself under ==, so an ordinary float comparison would report a
        // change here.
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
            // The overall version must move even when the edit puts back the same content and no
            // array version does.
            Assert.NotEqual(v, mesh.Version);
            return (p != mesh.PositionsVersion, u != mesh.UvsVersion, c != mesh.ColorsVersion, i != mesh.IndicesVersion);
        }
    }

    /// <summary>
    /// A refill compares each quad's corners, UVs, colour and indices as blocks: a change in any one value of
    /// any one quad, the last corner's last component as much as the first, moves that array's version alone.
    /// </summary>
    [Theory]
    [InlineData("nothing", false, false, false)]
    [InlineData("first corner x", true, false, false)]
    [InlineData("third corner y", true, false, false)]
    [InlineData("third corner z", true, false, false)]
    [InlineData("last corner z", true, false, false)]
    [InlineData("last corner z as -0", true, false, false)]
    [InlineData("uv min x", false, true, false)]
    [InlineData("uv max y", false, true, false)]
    [InlineData("colour alpha", false, false, true)]
    public void AddQuad_Refill_MovesOnlyTheVersionOfTheArrayThatDiffers(string change, bool positions, bool uvs, bool colors)
    {
        var mesh = new MeshBuffer();
        Fill(mesh, "nothing");
        // Noted after the first fill, so the flags below describe the refill alone.
        var before = (mesh.PositionsVersion, mesh.UvsVersion, mesh.ColorsVersion, mesh.IndicesVersion);

        mesh.Clear();
        Fill(mesh, change);

        Assert.Equal(
            (positions, uvs, colors, false),
            (mesh.PositionsVersion != before.PositionsVersion, mesh.UvsVersion != before.UvsVersion, mesh.ColorsVersion != before.ColorsVersion, mesh.IndicesVersion != before.IndicesVersion));
        // Quad 7 starts at vertex 28 and has unchanged quads on both sides, so a comparison that
        // stops early or covers too much would show.
        var changed = 7 * 4;
        // The values are read back too, since a version could move without the data being stored.
        // Vertex 30 is the third corner and 31 the last; -0 equals 0 here, so its sign is told by
        // the version check above.
        Assert.Equal(change switch
        {
            "third corner z" => 0.5f,
            "last corner z" => 0.5f,
            _ => 0f,
        }, mesh.Positions[changed + (change == "third corner z" ? 2 : 3)].Z);
        Assert.Equal(change == "colour alpha" ? (byte)9 : (byte)255, mesh.Colors[changed + 3].A);
        Assert.Equal(change == "uv max y" ? 0.5f : 1f, mesh.Uvs[changed + 2].Y);
        // Quad 7 owns indices 42 to 47, which are its first vertex 28 plus 0, 1, 2, 0, 2, 3.
        Assert.Equal([28, 29, 30, 28, 30, 31], mesh.Indices16[(7 * 6)..(8 * 6)].ToArray());

        static void Fill(MeshBuffer mesh, string change)
        {
            for (var k = 0; k < 12; k++)
            {
                // Eleven of the twelve quads are written with the same values as before; the named
                // change reaches quad 7 alone.
                var c = k == 7 ? change : "nothing";
                var x = c == "first corner x" ? k + 0.25f : k;
                var y = c == "third corner y" ? 1.5f : 1f;
                var z3 = c == "third corner z" ? 0.5f : 0f;
                var z4 = c switch { "last corner z" => 0.5f, "last corner z as -0" => -0f, _ => 0f };
                mesh.AddQuad(
                    new Vector3(x, 0, 0),
                    new Vector3(k + 1, 0, 0),
                    new Vector3(k + 1, y, z3),
                    new Vector3(k, 1, z4),
                    new Vector2(c == "uv min x" ? 0.5f : 0f, 0f),
                    new Vector2(1f, c == "uv max y" ? 0.5f : 1f),
                    c == "colour alpha" ? new Color32(255, 255, 255, 9) : White);
            }
        }
    }

    /// <summary>
    /// A refill of quads that are already there skips what it knows is unchanged; whatever wrote over them in
    /// between, by any path, the refill must put every value back and report the arrays it changed.
    /// </summary>
    [Theory]
    [InlineData("one quad recoloured by a refill", false, false, true, false)]
    [InlineData("one quad's UVs changed by a refill", false, true, false, false)]
    [InlineData("colours edited in place", false, false, true, false)]
    [InlineData("UVs set", false, true, false, false)]
    [InlineData("indices set", false, false, false, true)]
    [InlineData("first quad by vertices and triangles", true, true, true, true)]
    [InlineData("quads one vertex along", true, true, true, true)]
    [InlineData("vertices set", false, true, true, false)]
    public void AddQuad_RefillAfterOtherWrites_PutsEveryValueBack(string between, bool positions, bool uvs, bool colors, bool indices)
    {
        var mesh = new MeshBuffer();
        Fill(mesh, odd: -1);
        // The second, identical fill writes over quads that are already there, which puts the
        // buffer in the state where a refill may skip work. The cases below then disturb that
        // state.
        Fill(mesh, odd: -1);
        switch (between)
        {
            case "one quad recoloured by a refill":
                Fill(mesh, odd: 5, color: new Color32(1, 2, 3, 4));
                break;
            case "one quad's UVs changed by a refill":
                Fill(mesh, odd: 11, uvMax: 0.5f);
                break;
            case "colours edited in place":
                // Vertex 14 is the third corner of quad 3, so a check of a quad's first corner
                // alone would miss the edit.
                mesh.EditColors()[(3 * 4) + 2] = new Color32(9, 9, 9, 9);
                break;
            case "UVs set":
                mesh.SetUvs(new Vector2[mesh.VertexCount]);
                break;
            case "indices set":
                mesh.SetIndices(mesh.Indices16.ToArray().Reverse().ToArray());
                break;
            case "first quad by vertices and triangles":
                // These four vertices take the place of the first quad, but with other UVs, one
                // other colour and triangles wound the opposite way. Reusing the old knowledge
                // about quad 0 would leave those values in place.
                mesh.Clear();
                mesh.AddVertex(Vector3.Zero, new Vector2(0.5f, 0.5f), new Color32(7, 7, 7, 7));
                mesh.AddVertex(Vector3.UnitX, Vector2.Zero, White);
                mesh.AddVertex(Vector3.One, Vector2.One, White);
                mesh.AddVertex(Vector3.UnitY, Vector2.UnitY, White);
                mesh.AddTriangle(0, 2, 1);
                mesh.AddTriangle(0, 3, 2);
                break;
            case "quads one vertex along":
                mesh.Clear();
                // One loose vertex shifts the quads, so quad k starts at vertex 4k + 1 instead of
                // 4k. What is known about a quad must not be matched by its number alone.
                mesh.AddVertex(new Vector3(5, 5, 5), new Vector2(0.25f, 0.25f), new Color32(7, 7, 7, 7));
                for (var k = 0; k < 11; k++)
                {
                    mesh.AddRect(new Rect(k, 3, 1, 1), new Rect(0, 0, 0.5f, 0.5f), new Color32(8, 8, 8, 8));
                }

                break;
            case "vertices set":
                // The positions are the buffer's own, so the refill must report just UVs and
                // colours. An empty UV list is accepted and leaves something other than the fill's
                // UVs.
                mesh.SetVertices(mesh.Positions.ToArray(), [], new Color32[mesh.VertexCount]);
                break;
        }

        // Noted after the disturbance, so the expected flags say what the last fill had to put
        // back.
        var before = (mesh.PositionsVersion, mesh.UvsVersion, mesh.ColorsVersion, mesh.IndicesVersion);
        Fill(mesh, odd: -1);

        // A new buffer has no earlier content to skip, which makes it the reference for the
        // refilled one.
        var fresh = new MeshBuffer();
        Fill(fresh, odd: -1);
        Assert.Equal(fresh.Positions.ToArray(), mesh.Positions.ToArray());
        Assert.Equal(fresh.Uvs.ToArray(), mesh.Uvs.ToArray());
        Assert.Equal(fresh.Colors.ToArray(), mesh.Colors.ToArray());
        Assert.Equal(fresh.Indices16.ToArray(), mesh.Indices16.ToArray());
        Assert.Equal(
            (positions, uvs, colors, indices),
            (mesh.PositionsVersion != before.PositionsVersion, mesh.UvsVersion != before.UvsVersion, mesh.ColorsVersion != before.ColorsVersion, mesh.IndicesVersion != before.IndicesVersion));

        static void Fill(MeshBuffer mesh, int odd, Color32? color = null, float uvMax = 1f)
        {
            // With odd at -1 no quad matches and all twelve are alike. An odd quad with no colour
            // given stays white, and with uvMax left at 1 it keeps the common UVs, so each case
            // alters one thing.
            mesh.Clear();
            for (var k = 0; k < 12; k++)
            {
                var c = k == odd && color is { } different ? different : White;
                var uv = k == odd ? Rect.FromMinMax(0, 0, uvMax, uvMax) : new Rect(0, 0, 1, 1);
                mesh.AddRect(new Rect(k, 0, 1, 1), uv, c);
            }
        }
    }

    [Fact]
    public void AddVertex_Past65536Vertices_WidensIndicesAndKeepsTheOldOnes()
    {
        var mesh = new MeshBuffer();
        // 16,384 quads of 4 vertices make 65,536, whose last index, 65,535, is the largest that
        // fits in 16 bits.
        for (var i = 0; i < 16_384; i++)
        {
            mesh.AddRect(new Rect(i, 0, 1, 1), new Rect(0, 0, 1, 1), White);
        }

        Assert.Equal(65_536, mesh.VertexCount);
        Assert.Equal(MeshIndexFormat.UInt16, mesh.IndexFormat);

        mesh.AddRect(new Rect(0, 5, 1, 1), new Rect(0, 0, 1, 1), White);

        Assert.Equal(MeshIndexFormat.UInt32, mesh.IndexFormat);
        // After widening, the 16-bit view is empty, so a reader has to look at IndexFormat to
        // choose the view.
        Assert.True(mesh.Indices16.IsEmpty);
        // The last index written before the switch, the fourth corner of quad 16,383: 16,383 * 4 +
        // 3 = 65,535. Its value must survive the widening.
        Assert.Equal(65_535, mesh.GetIndex((16_384 * 6) - 1));
        Assert.Equal([65_536, 65_537, 65_538, 65_536, 65_538, 65_539], mesh.Indices32[^6..].ToArray());

        // Clearing returns to 16-bit indices, so one large fill does not widen the later ones.
        mesh.Clear();
        Assert.Equal(MeshIndexFormat.UInt16, mesh.IndexFormat);
    }

    [Fact]
    public void SetVerticesAndIndices_CheckWhatTheyAreGiven()
    {
        var mesh = new MeshBuffer();
        Vector3[] positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];

        // Two UVs for three positions is refused, while an empty list is allowed below and leaves
        // the colours white.
        var uvError = Assert.Throws<ArgumentException>(() => mesh.SetVertices(positions, new Vector2[2], []));
        Assert.Contains("Expected 3 UVs", uvError.Message, StringComparison.Ordinal);

        mesh.SetVertices(positions, [], []);
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(White, c));

        // With three vertices the highest valid index is 2. The message gives both the place and
        // the value of the bad entry.
        var range = Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices(new[] { 0, 1, 3 }));
        Assert.Contains("Index 2 is 3, but the mesh has 3 vertices", range.Message, StringComparison.Ordinal);
        // Two indices do not make up a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetIndices(new ushort[] { 0, 1 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddTriangle(0, 1, 5));

        // Indices given as int are still stored in 16 bits while the vertex count allows it.
        mesh.SetIndices(new[] { 2, 1, 0 });
        Assert.Equal([2, 1, 0], mesh.Indices16.ToArray());
    }
}
