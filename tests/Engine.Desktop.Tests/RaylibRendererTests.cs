using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibRendererTests : IClassFixture<WindowFixture>
{
    private const int GridColumns = 128;
    private const int QuadCount = 16_383;
    private static readonly Vector2 GridOrigin = new(740, 40);
    private static readonly Color32 Red = new(230, 40, 40, 255);

    private readonly WindowFixture fx;

    public RaylibRendererTests(WindowFixture fixture)
    {
        fx = fixture;
        fx.List.Clear();
    }

    [WindowFact]
    public void Render_RectangleGridAndChineseText_AppearWhereDrawn()
    {
        var rect = new MeshBuffer();
        rect.AddRect(new Rect(100, 500, 200, 120), new Rect(0, 0, 1, 1), Red);
        var grid = BuildGrid(QuadCount);
        var white = TestTexture.Solid(new Color32(255, 255, 255, 255));
        var textBox = new Rect(100, 300, 400, 80);
        fx.List.AddMesh(new MeshDraw(rect));
        fx.List.AddMesh(new MeshDraw(grid, white));
        fx.List.AddText(new TextDraw("正在加载", TestFonts.Cjk, 48, textBox, new Color32(255, 255, 255, 255), TextAlignment.MiddleLeft));

        var shot = fx.RenderAndCapture("rectangle-grid-text");

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(Screenshot.Near(shot.At(200, 560), Red), $"rectangle centre is {shot.At(200, 560)}");
        Assert.True(Screenshot.Near(shot.At(101, 501), Red), $"rectangle's bottom-left corner is {shot.At(101, 501)}");
        Assert.True(Screenshot.Near(shot.At(97, 560), WindowFixture.Background), "left of the rectangle stays background");
        Assert.True(Screenshot.Near(shot.At(200, 623), WindowFixture.Background), "above the rectangle stays background");

        foreach (var k in new[] { 0, 1, 127, 128, 5000, 16_000, QuadCount - 1 })
        {
            var (x, y) = CellPixel(k);
            Assert.True(Screenshot.Near(shot.At(x, y), GridColour(k)), $"quad {k} at ({x}, {y}) is {shot.At(x, y)}, expected {GridColour(k)}");
        }

        var (emptyX, emptyY) = CellPixel(QuadCount);
        Assert.True(Screenshot.Near(shot.At(emptyX, emptyY), WindowFixture.Background), "the grid's one empty cell stays background");

        var inked = shot.CountDifferent(textBox, WindowFixture.Background);
        Assert.True(inked > 800, $"only {inked} text pixels inside the text box");
        Assert.Equal(0, shot.CountDifferent(new Rect(520, 300, 100, 80), WindowFixture.Background));

        var stats = fx.Renderer!.LastFrame;
        Assert.Equal(3, stats.DrawCalls);
        Assert.True(stats.Triangles >= 2 + (2 * QuadCount) + 8, $"{stats.Triangles} triangles");
    }

    [WindowFact]
    public void Render_UnchangedListAgain_UploadsNothing()
    {
        var grid = BuildGrid(QuadCount);
        var texture = TestTexture.Solid(new Color32(255, 255, 255, 255));
        fx.List.AddMesh(new MeshDraw(grid, texture));
        fx.List.AddText(new TextDraw("正在加载 Loading", TestFonts.Cjk, 32, new Rect(10, 10, 600, 60), new Color32(255, 255, 255, 255)));
        fx.RenderFrame();
        var first = fx.Renderer!.LastFrame;

        fx.RenderFrame();
        var second = fx.Renderer.LastFrame;

        Assert.Equal(2, first.MeshUploads);
        Assert.Equal(1, first.TextureUploads);
        Assert.Equal(0, second.MeshUploads);
        Assert.Equal(0, second.TextureUploads);
        Assert.Equal(0, second.AtlasRebuilds);
        Assert.Equal(first.DrawCalls, second.DrawCalls);
    }

    private static MeshBuffer BuildGrid(int quads)
    {
        var grid = new MeshBuffer(quads * 4, quads * 6);
        for (var k = 0; k < quads; k++)
        {
            var (x, y) = CellOrigin(k);
            grid.AddRect(new Rect(x, y, 3, 2), new Rect(0, 0, 1, 1), GridColour(k));
        }

        return grid;
    }

    private static (int X, int Y) CellOrigin(int k) => ((int)GridOrigin.X + (k % GridColumns * 4), (int)GridOrigin.Y + (k / GridColumns * 3));

    private static (int X, int Y) CellPixel(int k)
    {
        var (x, y) = CellOrigin(k);
        return (x + 1, y + 1);
    }

    private static Color32 GridColour(int k) => new((byte)(k % GridColumns * 2), (byte)(k / GridColumns * 2), 200, 255);
}
