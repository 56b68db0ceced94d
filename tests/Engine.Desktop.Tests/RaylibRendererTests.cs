/*
 * Draws known shapes, textures, text and lines through a shared renderer, then checks the
 * screenshot pixels and the frame's counters. A test queues commands on fx.List, runs a frame with
 * RenderFrame or RenderAndCapture, and reads fx.Renderer.LastFrame, which describes the latest
 * frame only, so its values must be read before another frame runs. The list keeps its commands
 * between frames, which lets a test draw the same content again and count what is uploaded. Screen
 * coordinates start at the bottom left with y growing upwards. BuildGrid, FillGrid, CellOrigin,
 * CellPixel and GridColour share one formula, so a quad's expected place and colour follow from
 * its number.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, and the class
/// fixture hands the same WindowFixture to the tests here, so what one test leaves in the renderer
/// is still there for the next.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibRendererTests : IClassFixture<WindowFixture>
{
    /// <summary>
    /// Cells are 4 x 3 pixels and quads 3 x 2, so the grid spans x 740 to 1251 and y 40 to 423,
    /// clear of the shapes the grid tests draw on the left.
    /// </summary>
    private const int GridColumns = 128;
    /// <summary>
    /// One less than 128 x 128, so the last cell stays empty and shows where drawing stops. At four
    /// vertices a quad this is 65,532 vertices, just under the 65,536 that 16-bit indices can
    /// address.
    /// </summary>
    private const int QuadCount = 16_383;
    private static readonly Vector2 GridOrigin = new(740, 40);
    private static readonly Color32 Red = new(230, 40, 40, 255);

    private readonly WindowFixture fx;

    public RaylibRendererTests(WindowFixture fixture)
    {
        fx = fixture;
        // xUnit constructs the class anew for each test while the fixture lives on, so commands
        // left by the previous test must be dropped here or they would be drawn again and counted.
        fx.List.Clear();
    }

    [WindowFact]
    public void Render_RectangleGridAndChineseText_AppearWhereDrawn()
    {
        var rect = new MeshBuffer();
        // Covers x 100 to 300 and y 500 to 620; the samples below lie just inside its bottom-left
        // corner and three pixels outside its left and top edges.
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

        // The samples take both ends of the first row (0 and 127), the start of the second (128),
        // some quads deep in the mesh and the last one, so a wrong row step or a cut-off index
        // buffer shows up.
        foreach (var k in new[] { 0, 1, 127, 128, 5000, 16_000, QuadCount - 1 })
        {
            var (x, y) = CellPixel(k);
            Assert.True(Screenshot.Near(shot.At(x, y), GridColour(k)), $"quad {k} at ({x}, {y}) is {shot.At(x, y)}, expected {GridColour(k)}");
        }

        // Number 16,383 is column 127 of row 127, the cell after the last quad. Ink here would
        // mean that more was drawn than the mesh holds.
        var (emptyX, emptyY) = CellPixel(QuadCount);
        Assert.True(Screenshot.Near(shot.At(emptyX, emptyY), WindowFixture.Background), "the grid's one empty cell stays background");

        var inked = shot.CountDifferent(textBox, WindowFixture.Background);
        Assert.True(inked > 800, $"only {inked} text pixels inside the text box");
        // This strip starts 20 pixels right of the text box's edge at x = 500, so it catches text
        // that runs out of the box.
        Assert.Equal(0, shot.CountDifferent(new Rect(520, 300, 100, 80), WindowFixture.Background));

        // A 48-pixel size is the em square: four ideographs, one em each, end just short of x = 100 + 192.
        Assert.True(shot.CountDifferent(new Rect(270, 300, 20, 80), WindowFixture.Background) > 50, "the fourth character reaches past x = 270");
        Assert.Equal(0, shot.CountDifferent(new Rect(293, 300, 200, 80), WindowFixture.Background));

        var stats = fx.Renderer!.LastFrame;
        // One call each for the rectangle, the grid and the text. The triangle floor is 2 + 32,766
        // + 8, the last term being two triangles for each of the four characters.
        Assert.Equal(3, stats.DrawCalls);
        Assert.True(stats.Triangles >= 2 + (2 * QuadCount) + 8, $"{stats.Triangles} triangles");
    }

    [WindowFact]
    public void Render_TheAppsOwnFont_DrawsTheLoadingText()
    {
        var box = new Rect(100, 300, 600, 80);
        fx.List.AddText(new TextDraw("正在加载，请稍候 Loading", TestFonts.App, 40, box, new Color32(255, 255, 255, 255), TextAlignment.MiddleLeft));

        var shot = fx.RenderAndCapture("app-font");

        // Ideographs and the full-width comma are one em (40 px) each: eight of them, then the Latin word.
        Assert.True(shot.CountDifferent(new Rect(100, 300, 160, 80), WindowFixture.Background) > 600, "the first four characters");
        // Eight ems of 40 pixels end at 100 + 320 = 420, which is where this region begins. A
        // fallback with other advances would move the Latin word out of it or leave it empty.
        Assert.True(shot.CountDifferent(new Rect(420, 300, 180, 80), WindowFixture.Background) > 150, "the Latin word after eight ems");
        Assert.Equal(0, shot.CountDifferent(new Rect(620, 300, 200, 80), WindowFixture.Background));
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

        // The grid is one mesh, and the text adds a second one laid out from its glyphs. The
        // second frame must find both unchanged, even though the text command is still queued as a
        // string.
        Assert.Equal(2, first.MeshUploads);
        Assert.Equal(1, first.TextureUploads);
        Assert.Equal(0, second.MeshUploads);
        Assert.Equal(0, second.TextureUploads);
        Assert.Equal(0, second.AtlasRebuilds);
        // Zero uploads alone would also be true of a frame that drew nothing, so the draw calls
        // must match as well.
        Assert.Equal(first.DrawCalls, second.DrawCalls);
    }

    /// <summary>
    /// A refill that only moves the quads sends one buffer; one that shrinks, then grows back over values the GPU
    /// never received, must send them, or the grown part would draw stale data.
    /// </summary>
    [WindowFact]
    public void Render_RefilledMesh_UploadsOnlyTheArraysThatChanged_AndWhatTheGpuLacks()
    {
        var texture = TestTexture.Solid(new Color32(255, 255, 255, 255));
        var grid = BuildGrid(QuadCount);
        // BuildGrid has written all 16,383 quads, but no frame has run yet. Refilling only 8,191
        // leaves the upper half's values written once on the CPU and never sent.
        grid.Clear();
        FillGrid(grid, QuadCount / 2, shift: 0);
        fx.List.AddMesh(new MeshDraw(grid, texture));
        fx.RenderFrame();
        // The first upload sends the whole mesh: positions, texture coordinates, colours and
        // indices.
        Assert.Equal(4, fx.Renderer!.LastFrame.BufferUploads);

        grid.Clear();
        // Moving the quads one pixel right changes positions only; the other three arrays get the
        // same values as before and must not be sent.
        FillGrid(grid, QuadCount / 2, shift: 1);
        fx.RenderFrame();
        Assert.Equal((1, 1), (fx.Renderer.LastFrame.MeshUploads, fx.Renderer.LastFrame.BufferUploads));

        grid.Clear();
        // The grown half repeats the values BuildGrid wrote, so comparing with the old array
        // contents alone would find no change there. What counts is how much the GPU has received.
        FillGrid(grid, QuadCount, shift: 0);
        var shot = fx.RenderAndCapture("grid-grown-again");

        Assert.Equal(4, fx.Renderer.LastFrame.BufferUploads);
        // Quads 8,190 and 8,191 sit on either side of the old length, where stale or missing data
        // would begin.
        foreach (var k in new[] { 0, (QuadCount / 2) - 1, QuadCount / 2, QuadCount - 1 })
        {
            var (x, y) = CellPixel(k);
            Assert.True(Screenshot.Near(shot.At(x, y), GridColour(k)), $"quad {k} at ({x}, {y}) is {shot.At(x, y)}, expected {GridColour(k)}");
        }

        grid.Clear();
        // Clearing and writing identical values must cost nothing, so the renderer has to compare
        // contents and cannot treat a refill as a change in itself.
        FillGrid(grid, QuadCount, shift: 0);
        fx.RenderFrame();
        Assert.Equal((0, 0), (fx.Renderer.LastFrame.MeshUploads, fx.Renderer.LastFrame.BufferUploads));
    }

    /// <summary>A refill of the same quads where one quad, the last, takes a new colour sends the colours alone, and it shows.</summary>
    [WindowFact]
    public void Render_RefillWithOneQuadRecoloured_SendsTheColoursAndShowsTheNewColour()
    {
        var texture = TestTexture.Solid(new Color32(255, 255, 255, 255));
        var grid = BuildGrid(QuadCount);
        fx.List.AddMesh(new MeshDraw(grid, texture));
        fx.RenderFrame();

        grid.Clear();
        // The first 16,382 quads are rewritten unchanged and the last keeps its rectangle and
        // texture coordinates, so the one difference sits in the final four colours. A comparison
        // that stopped early or only sampled the array would miss it.
        FillGrid(grid, QuadCount - 1, shift: 0);
        var (x, y) = CellOrigin(QuadCount - 1);
        grid.AddRect(new Rect(x, y, 3, 2), new Rect(0, 0, 1, 1), Red);
        var shot = fx.RenderAndCapture("grid-last-quad-recoloured");

        Assert.Equal((1, 1), (fx.Renderer!.LastFrame.MeshUploads, fx.Renderer.LastFrame.BufferUploads));
        var (px, py) = CellPixel(QuadCount - 1);
        Assert.True(Screenshot.Near(shot.At(px, py), Red), $"the recoloured quad is {shot.At(px, py)}");
        // The neighbour's expected colour is (250, 254, 200), far from Red, so a colour written
        // one quad too early would fail here.
        var (qx, qy) = CellPixel(QuadCount - 2);
        Assert.True(Screenshot.Near(shot.At(qx, qy), GridColour(QuadCount - 2)), $"its neighbour is {shot.At(qx, qy)}");
    }

    [WindowFact]
    public void Render_Texture_RowZeroIsTheBottomAndNewVersionsReupload()
    {
        var blue = new Color32(30, 60, 220, 255);
        // Two rows of different colour make a vertical flip visible: the quad covers y 200 to 300,
        // so row 0 should fill it up to y = 250.
        var texture = new TestTexture(2, 2, (_, y) => y == 0 ? Red : blue);
        var quad = new MeshBuffer();
        quad.AddRect(new Rect(400, 200, 100, 100), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        fx.List.AddMesh(new MeshDraw(quad, texture));

        var before = fx.RenderAndCapture("texture-orientation");
        // Fill rewrites the same byte array in place and raises Version, so the version number,
        // not a new array, has to tell the renderer to upload again.
        texture.Fill((_, _) => new Color32(40, 200, 60, 255));
        var after = fx.RenderAndCapture("texture-new-version");

        // The first screenshot holds its own decoded pixels, so it can still be checked after the
        // texture has changed and another frame has run.
        Assert.True(Screenshot.Near(before.At(450, 220), Red), $"bottom half is {before.At(450, 220)}");
        Assert.True(Screenshot.Near(before.At(450, 280), blue), $"top half is {before.At(450, 280)}");
        Assert.True(Screenshot.Near(after.At(450, 250), new Color32(40, 200, 60, 255)), $"after the change it is {after.At(450, 250)}");
        Assert.Equal(1, fx.Renderer!.LastFrame.TextureUploads);
    }

    [WindowFact]
    public void Render_ClipTintAndBlend_ApplyPerCommand()
    {
        var full = new MeshBuffer();
        full.AddRect(new Rect(0, 0, 1280, 720), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        var clip = new Rect(100, 100, 200, 150);
        // The quad covers the whole screen, so only the clip limits it to x 100 to 300 and y 100
        // to 250. Its white vertices take the tint's blue unchanged.
        fx.List.AddMesh(new MeshDraw(full) { Clip = clip, Tint = new Color32(0, 0, 255, 255) });
        var overlap = new MeshBuffer();
        overlap.AddRect(new Rect(150, 150, 100, 50), new Rect(0, 0, 1, 1), new Color32(200, 0, 0, 255));
        // This and the later commands set no clip or tint. The two quads at x = 600 and x = 800
        // lie outside the first clip, so they would vanish if it carried over to them.
        fx.List.AddMesh(new MeshDraw(overlap) { Blend = BlendMode.Additive });
        var faint = new MeshBuffer();
        faint.AddRect(new Rect(600, 100, 100, 100), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 128));
        fx.List.AddMesh(new MeshDraw(faint));
        var premultiplied = new MeshBuffer();
        premultiplied.AddRect(new Rect(800, 100, 100, 100), new Rect(0, 0, 1, 1), new Color32(128, 0, 0, 128));
        fx.List.AddMesh(new MeshDraw(premultiplied) { Blend = BlendMode.Premultiplied });

        var shot = fx.RenderAndCapture("clip-tint-blend");

        Assert.True(Screenshot.Near(shot.At(110, 110), new Color32(0, 0, 255, 255)), $"inside the clip is {shot.At(110, 110)}");
        // Pixel (299, 249) is the last one inside the clip, and the next two checks sit just past
        // its right and top edges, so an offset or a flipped clip rectangle fails.
        Assert.True(Screenshot.Near(shot.At(299, 249), new Color32(0, 0, 255, 255)), $"the clip's top-right pixel is {shot.At(299, 249)}");
        Assert.True(Screenshot.Near(shot.At(301, 110), WindowFixture.Background), "right of the clip stays background");
        Assert.True(Screenshot.Near(shot.At(110, 251), WindowFixture.Background), "above the clip stays background");
        // Additive blending sums the channels: (200, 0, 0) over (0, 0, 255) gives (200, 0, 255),
        // where plain alpha blending would have replaced the blue.
        Assert.True(Screenshot.Near(shot.At(200, 175), new Color32(200, 0, 255, 255)), $"additive red over blue is {shot.At(200, 175)}");
        var expected = Color.Lerp(WindowFixture.Background.ToColor(), Color.White, 128 / 255f).ToColor32();
        Assert.True(Screenshot.Near(shot.At(650, 150), expected, 3), $"half-transparent white is {shot.At(650, 150)}, expected {expected}");
        // A premultiplied source is added as it is and only the background is scaled, by 1 -
        // 128/255, about 0.498. Multiplying the source by its alpha again would give a red part
        // near 64 instead of 128.
        var keep = 1f - (128 / 255f);
        var background = WindowFixture.Background;
        var expectedPremultiplied = new Color32((byte)MathF.Round(128 + (background.R * keep)), (byte)MathF.Round(background.G * keep), (byte)MathF.Round(background.B * keep), 255);
        Assert.True(Screenshot.Near(shot.At(850, 150), expectedPremultiplied, 3), $"premultiplied half red is {shot.At(850, 150)}, expected {expectedPremultiplied}");
    }

    [WindowFact]
    public void Render_WorldSpace_FollowsTheCameraAndItsViewport()
    {
        var square = new MeshBuffer();
        square.AddRect(new Rect(1, 1, 1, 1), new Rect(0, 0, 1, 1), new Color32(250, 200, 0, 255));
        var camera = new CameraDraw(new Vector2(1, 0), 4, new Rect(0, 0, 0.5f, 1), new Color32(0, 90, 0, 255));
        // Queued before SetCamera, so this square uses the default camera and the same mesh after
        // it uses the new one. The default one lands at x 712 to 784, right of the new viewport,
        // so clearing that viewport does not erase it.
        fx.List.AddMesh(new MeshDraw(square, space: DrawSpace.World));
        fx.List.SetCamera(camera);
        fx.List.AddMesh(new MeshDraw(square, space: DrawSpace.World));

        var shot = fx.RenderAndCapture("world-camera");

        // Default camera: origin at the centre, 5 units up to the top edge, so one unit is 72 pixels.
        var defaultCentre = CameraDraw.Default.WorldToScreen(new Vector2(1.5f, 1.5f), 1280, 720);
        Assert.Equal(640 + 108, defaultCentre.X, 0.01f);
        Assert.Equal(360 + 108, defaultCentre.Y, 0.01f);
        Assert.True(Screenshot.Near(shot.At(748, 468), new Color32(250, 200, 0, 255)), $"default-camera square is {shot.At(748, 468)}");

        // The viewport's centre is (320, 360) and a unit is 90 pixels. The square's centre is half
        // a unit right of the camera and 1.5 up, which gives (365, 495).
        var centre = camera.WorldToScreen(new Vector2(1.5f, 1.5f), 1280, 720);
        Assert.True(Screenshot.Near(shot.At((int)centre.X, (int)centre.Y), new Color32(250, 200, 0, 255)), $"camera square at {centre} is {shot.At((int)centre.X, (int)centre.Y)}");
        Assert.InRange(centre.X, 0, 640);
        Assert.True(Screenshot.Near(shot.At(100, 50), new Color32(0, 90, 0, 255)), "the camera's viewport is cleared to its background");
        Assert.True(Screenshot.Near(shot.At(1200, 50), WindowFixture.Background), "outside the viewport stays as it was");

        // The viewport is 640 x 720, so the square is 720 / 8 = 90 pixels tall and as wide.
        Assert.True(Screenshot.Near(shot.At((int)centre.X, (int)centre.Y + 43), new Color32(250, 200, 0, 255)), "the square reaches 45 pixels up");
        // The square's right edge is at 365 + 45 = 410, so x = 412 must show the camera's
        // background. Scaling by the full window width instead of the viewport would stretch the
        // square past it.
        Assert.True(Screenshot.Near(shot.At((int)centre.X + 47, (int)centre.Y), new Color32(0, 90, 0, 255)), "and no further than 45 pixels right");
    }

    [WindowFact]
    public void Render_Lines_CoverTheirWidthAndTileTheirTexture()
    {
        Vector3[] points = [new(100, 600, 0), new(500, 600, 0), new(500, 400, 0)];
        fx.List.AddLine(new LineDraw(points, 20, new Color32(255, 255, 255, 255), DrawSpace.Screen));
        var stripes = new TestTexture(2, 1, (x, _) => x == 0 ? Red : new Color32(255, 255, 255, 255));
        Vector3[] straight = [new(100, 200, 0), new(500, 200, 0)];
        fx.List.AddLine(new LineDraw(straight, 10, new Color32(255, 255, 255, 255), DrawSpace.Screen)
        {
            Texture = stripes,
            TextureMode = LineTextureMode.Tile,
            TileLength = 40,
        });

        var shot = fx.RenderAndCapture("lines");

        Assert.True(Screenshot.Near(shot.At(300, 609), new Color32(255, 255, 255, 255)), "the first segment covers its half width above");
        Assert.True(Screenshot.Near(shot.At(300, 612), WindowFixture.Background), "and no more");
        Assert.True(Screenshot.Near(shot.At(509, 500), new Color32(255, 255, 255, 255)), "the second segment runs down");
        // Pixel (505, 605) lies right of the first segment's end at x = 500 and above the second's
        // start at y = 600, so neither plain segment covers it and only the join can.
        Assert.True(Screenshot.Near(shot.At(505, 605), new Color32(255, 255, 255, 255)), "the mitred corner is filled");

        // 40 units per repeat of a two-texel texture: red for the first 20, white for the next 20, again.
        Assert.True(Screenshot.Near(shot.At(110, 200), Red), $"tile 1 first half is {shot.At(110, 200)}");
        Assert.True(Screenshot.Near(shot.At(130, 200), new Color32(255, 255, 255, 255)), $"tile 1 second half is {shot.At(130, 200)}");
        // x = 470 is 370 units along the line, nine whole repeats and 10 units into the tenth.
        // Sampling this late shows an error in the repeat length that would build up over the
        // line.
        Assert.True(Screenshot.Near(shot.At(470, 200), Red), $"tile 10 first half is {shot.At(470, 200)}");
    }

    [WindowFact]
    public void Render_MeshPast65536Vertices_DrawsEveryQuadInOneCall()
    {
        const int quads = 20_000;
        var mesh = new MeshBuffer();
        for (var k = 0; k < quads; k++)
        {
            // The quads sit on a 5-pixel pitch, 200 to a row and 100 rows, and are 4 pixels wide,
            // so the whole mesh stays within the window.
            var x = k % 200 * 5;
            var y = k / 200 * 5;
            mesh.AddRect(new Rect(x + 100, y + 100, 4, 4), new Rect(0, 0, 1, 1), k == quads - 1 ? Red : new Color32(90, 90, 255, 255));
        }

        fx.List.AddMesh(new MeshDraw(mesh));
        var shot = fx.RenderAndCapture("large-mesh");

        // 80,000 vertices do not fit 16-bit indices. Cut to 16 bits, the last quad's first index,
        // 79,996, would become 14,460, a corner of quad 3,615, and the red quad would be missing.
        Assert.Equal(MeshIndexFormat.UInt32, mesh.IndexFormat);
        Assert.Equal(1, fx.Renderer!.LastFrame.DrawCalls);
        Assert.Equal(quads * 2, fx.Renderer.LastFrame.Triangles);
        Assert.True(Screenshot.Near(shot.At(102, 102), new Color32(90, 90, 255, 255)), $"first quad is {shot.At(102, 102)}");
        Assert.True(Screenshot.Near(shot.At(100 + (199 * 5) + 2, 100 + (99 * 5) + 2), Red), "the last quad is drawn");
    }

    [WindowFact]
    public void Render_NewCharacters_GrowTheAtlasOnce()
    {
        var font = TestFonts.Cjk;
        fx.List.AddText(new TextDraw("Hello", font, 30, new Rect(10, 600, 500, 60), new Color32(255, 255, 255, 255)));
        // This frame puts the Latin glyphs in the atlas, so the next one has only the Chinese
        // characters to add.
        fx.RenderFrame();
        fx.List.Clear();
        fx.List.AddText(new TextDraw("Hello", font, 30, new Rect(10, 600, 500, 60), new Color32(255, 255, 255, 255)));
        fx.List.AddText(new TextDraw("你好，世界", font, 30, new Rect(10, 500, 500, 60), new Color32(255, 255, 255, 255)));
        fx.List.AddText(new TextDraw("欢迎", font, 30, new Rect(10, 400, 500, 60), new Color32(255, 255, 255, 255)));

        var shot = fx.RenderAndCapture("glyph-growth");
        var grown = fx.Renderer!.LastFrame;
        fx.RenderFrame();

        // Two texts bring new characters in the same frame, yet one rebuild must serve both. The
        // count relies on characters the atlas does not hold yet: had another test on this
        // renderer already drawn them with this font, there would be nothing to rebuild.
        Assert.Equal(1, grown.AtlasRebuilds);
        Assert.Equal(0, fx.Renderer.LastFrame.AtlasRebuilds);
        Assert.True(shot.CountDifferent(new Rect(10, 500, 500, 60), WindowFixture.Background) > 300, "the Chinese line is drawn");
        Assert.True(shot.CountDifferent(new Rect(10, 600, 500, 60), WindowFixture.Background) > 200, "the Latin line is still drawn after the rebuild");
    }

    [WindowFact]
    public void Render_TextAlignment_PlacesTheBlockInsideTheBox()
    {
        var font = TestFonts.Cjk;
        var box = new Rect(200, 200, 600, 300);
        fx.List.AddText(new TextDraw("左上", font, 40, box, new Color32(255, 255, 255, 255), TextAlignment.UpperLeft));
        fx.List.AddText(new TextDraw("中间", font, 40, box, new Color32(255, 255, 255, 255), TextAlignment.MiddleCenter));
        fx.List.AddText(new TextDraw("右下", font, 40, box, new Color32(255, 255, 255, 255), TextAlignment.LowerRight));

        var shot = fx.RenderAndCapture("text-alignment");

        Assert.True(shot.CountDifferent(new Rect(200, 440, 100, 60), WindowFixture.Background) > 100, "upper-left text");
        Assert.True(shot.CountDifferent(new Rect(450, 320, 100, 60), WindowFixture.Background) > 100, "centred text");
        Assert.True(shot.CountDifferent(new Rect(700, 200, 100, 60), WindowFixture.Background) > 100, "lower-right text");
        // The blank corners are the mirror images of the used ones. With y flipped, the upper-left
        // text would land in the first of them and the lower-right text in the second.
        Assert.Equal(0, shot.CountDifferent(new Rect(200, 200, 100, 60), WindowFixture.Background));
        Assert.Equal(0, shot.CountDifferent(new Rect(700, 440, 100, 60), WindowFixture.Background));
    }

    [WindowFact]
    public void Release_TextureAndMesh_FreesTheirGpuCopies()
    {
        var texture = TestTexture.Solid(Red);
        var mesh = new MeshBuffer();
        mesh.AddRect(new Rect(10, 10, 10, 10), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        fx.List.AddMesh(new MeshDraw(mesh, texture));
        fx.RenderFrame();
        // The counts are compared with their values before the release, since the shared renderer
        // may still hold copies from earlier tests.
        var textures = fx.Renderer!.TextureCount;
        var meshes = fx.Renderer.MeshCount;

        // On the renderer's own thread the copies go at once.
        RenderResources.Release(texture);
        RenderResources.Release(mesh);

        Assert.Equal(textures - 1, fx.Renderer.TextureCount);
        Assert.Equal(meshes - 1, fx.Renderer.MeshCount);
    }

    [WindowFact]
    public void Release_FromAnotherThread_WaitsForTheNextFrame()
    {
        var texture = TestTexture.Solid(Red);
        var mesh = new MeshBuffer();
        mesh.AddRect(new Rect(10, 10, 10, 10), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        fx.List.AddMesh(new MeshDraw(mesh, texture));
        fx.RenderFrame();
        var textures = fx.Renderer!.TextureCount;
        var meshes = fx.Renderer.MeshCount;

        var worker = new Thread(() =>
        {
            RenderResources.Release(texture);
            RenderResources.Release(mesh);
        });
        worker.Start();
        // Joining makes sure both releases have been requested before the counts are read, so an
        // unchanged count shows that the work was deferred and not merely late.
        worker.Join();

        Assert.Equal(textures, fx.Renderer.TextureCount);
        // The list must be emptied first, or the next frame would draw the released texture and
        // mesh and need their GPU copies again.
        fx.List.Clear();
        fx.RenderFrame();
        Assert.Equal(textures - 1, fx.Renderer.TextureCount);
        Assert.Equal(meshes - 1, fx.Renderer.MeshCount);
    }

    [WindowFact]
    public void Render_CollectedTexture_IsUnloadedBySweep()
    {
        var live = TestTexture.Solid(Red);
        var mesh = new MeshBuffer();
        mesh.AddRect(new Rect(10, 10, 10, 10), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        fx.List.AddMesh(new MeshDraw(mesh, live));
        // The second texture is made in a separate method so that no local variable here refers to
        // it; after that only the draw list does.
        DrawWithTemporaryTexture(mesh);
        Assert.True(fx.Renderer!.TextureCount >= 2);

        fx.List.Clear();
        // The first collection finds the unreachable texture, waiting lets pending finalizers
        // finish, and the second collection clears what they held on to.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The sweep does not have to happen in the very next frame, so enough frames are run for
        // it to take place.
        for (var i = 0; i < 61; i++)
        {
            fx.RenderFrame();
        }

        // Only the texture still referenced keeps its GPU copy.
        Assert.Equal(1, fx.Renderer.TextureCount);
        // Keeps the texture reachable until the count has been read; otherwise the runtime could
        // collect it after its last use above, and the count could drop to 0. It also shows that a
        // texture no longer drawn stays loaded while it is referenced.
        GC.KeepAlive(live);
    }

    [WindowFact]
    public void Render_BrokenTexturePixels_LogsOnceAndDrawsWhite()
    {
        var texture = TestTexture.Solid(Red);
        texture.Corrupt();
        var quad = new MeshBuffer();
        quad.AddRect(new Rect(300, 300, 50, 50), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        fx.List.AddMesh(new MeshDraw(quad, texture));
        var errors = new List<string>();
        void Collect(Platform.LogLevel level, string message)
        {
            if (level == Platform.LogLevel.Error)
            {
                errors.Add(message);
            }
        }

        // The handler is removed in the finally block even when a check throws, so later tests do
        // not add to this list.
        Platform.Log.MessageLogged += Collect;
        try
        {
            // Two frames draw the broken texture, so the single error expected below shows that
            // the failure is not reported again in each frame.
            fx.RenderFrame();
            var shot = fx.RenderAndCapture("broken-texture");
            Assert.True(Screenshot.Near(shot.At(325, 325), new Color32(255, 255, 255, 255)), $"drawn as {shot.At(325, 325)}");
        }
        finally
        {
            Platform.Log.MessageLogged -= Collect;
        }

        var error = Assert.Single(errors);
        // 4 x 4 pixels of four bytes are 64, while Corrupt leaves an array of 3.
        Assert.Contains("expected 64 bytes of RGBA pixels for 4 x 4, got 3", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Inlining would move the temporary texture into the caller's frame, where a leftover
    /// reference could keep it alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DrawWithTemporaryTexture(MeshBuffer mesh)
    {
        fx.List.AddMesh(new MeshDraw(mesh, TestTexture.Solid(Red)));
        fx.RenderFrame();
    }

    private static MeshBuffer BuildGrid(int quads)
    {
        // Reserves four vertices and six indices for each quad, so filling the grid does not have
        // to grow the arrays.
        var grid = new MeshBuffer(quads * 4, quads * 6);
        for (var k = 0; k < quads; k++)
        {
            var (x, y) = CellOrigin(k);
            grid.AddRect(new Rect(x, y, 3, 2), new Rect(0, 0, 1, 1), GridColour(k));
        }

        return grid;
    }

    /// <summary>
    /// Appends without clearing, so callers clear the buffer first. With shift 0 it writes exactly
    /// what BuildGrid does, which the tests for unchanged data depend on.
    /// </summary>
    private static void FillGrid(MeshBuffer grid, int quads, int shift)
    {
        for (var k = 0; k < quads; k++)
        {
            var (x, y) = CellOrigin(k);
            grid.AddRect(new Rect(x + shift, y, 3, 2), new Rect(0, 0, 1, 1), GridColour(k));
        }
    }

    /// <summary>
    /// Numbers run left to right, then upwards. Quad 5,000 is column 8 of row 39, so its corner is
    /// (740 + 32, 40 + 117) = (772, 157).
    /// </summary>
    private static (int X, int Y) CellOrigin(int k) => ((int)GridOrigin.X + (k % GridColumns * 4), (int)GridOrigin.Y + (k / GridColumns * 3));

    private static (int X, int Y) CellPixel(int k)
    {
        var (x, y) = CellOrigin(k);
        // One pixel in from the corner is the middle column of the 3 x 2 quad, away from its left
        // and right edges.
        return (x + 1, y + 1);
    }

    /// <summary>
    /// Column and row both stop at 127, so doubling them gives at most 254 and the byte casts lose
    /// nothing. Quad 5,000 becomes (16, 78, 200).
    /// </summary>
    private static Color32 GridColour(int k) => new((byte)(k % GridColumns * 2), (byte)(k / GridColumns * 2), 200, 255);
}
