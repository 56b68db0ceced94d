/*
 * Checks the list that rendering commands are recorded into. A command holds a kind and an index
 * into that kind's own list, so paint order lives in the commands while the details sit in
 * separate lists for meshes, texts, lines and cameras. The tests cover that indirection, the
 * defaults of a mesh draw and the refusal of bad values at the moment of adding.
 */
using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Xunit;

namespace Playhouse.Engine.Tests.Rendering;

public sealed class DrawListTests
{
    private sealed record Font(string Name, byte[] Data) : IFontSource;

    private static readonly Font AnyFont = new("test", []);

    [Fact]
    public void Commands_KeepPaintOrderAndPointIntoTheirKindsList()
    {
        var list = new DrawList();
        var first = new MeshBuffer();
        var second = new MeshBuffer();

        list.AddMesh(new MeshDraw(first));
        list.SetCamera(CameraDraw.Default);
        list.AddText(new TextDraw("hi", AnyFont, 12, new Rect(0, 0, 10, 10), new Color32(1, 2, 3, 4)));
        list.AddMesh(new MeshDraw(second) { Blend = BlendMode.Additive });
        list.AddLine(new LineDraw(new[] { Vector3.Zero, Vector3.One }, 2, new Color32(9, 9, 9, 9)));

        // The index counts within a kind: the second mesh is the fourth command but Mesh 1.
        Assert.Equal(
            [new(DrawCommandKind.Mesh, 0), new(DrawCommandKind.Camera, 0), new(DrawCommandKind.Text, 0), new(DrawCommandKind.Mesh, 1), new(DrawCommandKind.Line, 0)],
            list.Commands.ToArray());
        Assert.Same(second, list.GetMesh(list.Commands[3]).Mesh);
        Assert.Equal(BlendMode.Additive, list.GetMesh(list.Commands[3]).Blend);
        Assert.Equal("hi", list.GetText(list.Commands[2]).Text);
        // Command 0 is a mesh with index 0, and a text with index 0 exists too, so it takes a
        // check of the kind to throw here.
        Assert.Throws<ArgumentException>(() => list.GetText(list.Commands[0]));

        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.True(list.Meshes.IsEmpty && list.Texts.IsEmpty && list.Lines.IsEmpty && list.Cameras.IsEmpty);
    }

    [Fact]
    public void MeshDraw_Defaults_AreIdentityWhiteAlphaUnclipped()
    {
        var draw = new MeshDraw(new MeshBuffer());

        Assert.Equal(Matrix4x4.Identity, draw.Transform);
        Assert.Equal(new Color32(255, 255, 255, 255), draw.Tint);
        Assert.Equal(BlendMode.Alpha, draw.Blend);
        Assert.Equal(DrawSpace.Screen, draw.Space);
        Assert.Null(draw.Clip);
    }

    [Fact]
    public void Add_InvalidCommands_ThrowWithWhatIsWrong()
    {
        var list = new DrawList();

        Assert.Contains("Mesh is null", Assert.Throws<ArgumentException>(() => list.AddMesh(default)).Message, StringComparison.Ordinal);
        Assert.Contains("Font is null", Assert.Throws<ArgumentException>(() => list.AddText(new TextDraw { Text = "x" })).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddText(new TextDraw("x", AnyFont, 0, default, default)));
        // NaN fails ordered comparisons, so a check for size <= 0 alone would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddText(new TextDraw("x", AnyFont, float.NaN, default, default)));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SetCamera(CameraDraw.Default with { OrthographicSize = 0 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SetCamera(CameraDraw.Default with { Viewport = new Rect(0, 0, 0, 1) }));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddLine(new LineDraw { StartWidth = -1 }));
        // U in tile mode is distance divided by the tile length, so zero has no usable result.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddLine(new LineDraw { TextureMode = LineTextureMode.Tile, TileLength = 0 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddMesh(new MeshDraw(new MeshBuffer()) { Clip = new Rect(0, 0, -1, 5) }));
        // The nine refused calls must leave no command behind, so validation has to come before
        // anything is appended.
        Assert.Equal(0, list.Count);
    }
}
