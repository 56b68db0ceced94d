/*
 * Exercises the desktop window against real raylib state: its size, frames, screenshots, resizing
 * and mouse input. The tests share one open window through `WindowFixture`, so a test that changes
 * it has to put it back: a begun frame is ended and a new size is undone in `finally` blocks.
 * Drawn results are checked by reading pixels from saved screenshots, with rows counted from the
 * bottom.
 */
using System.Numerics;
using Playhouse.Engine.Input;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Raylib_cs;
using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture fx;

    /// <summary>
    /// xUnit makes a new instance for each test but keeps one fixture for the class, so draws
    /// queued by an earlier test are cleared here.
    /// </summary>
    public DesktopWindowTests(WindowFixture fixture)
    {
        fx = fixture;
        fx.List.Clear();
    }

    [WindowFact]
    public void Open_StartsAt1280By720WithTheTitle()
    {
        var window = fx.Window!;

        Assert.Equal((1280, 720), (window.Width, window.Height));
        Assert.Equal("Playhouse", window.Options.Title);
        Assert.True(Raylib.IsWindowState(ConfigFlags.ResizableWindow));
        Assert.False(window.CloseRequested);
    }

    [WindowFact]
    public void Open_WhileAWindowIsOpen_Throws()
    {
        var e = Assert.Throws<InvalidOperationException>(() => DesktopWindow.Open());
        Assert.Contains("already open", e.Message, StringComparison.Ordinal);
    }

    [WindowFact]
    public void TakeScreenshot_OutsideAFrameOrNotPng_Throws()
    {
        var folder = WindowFixture.ScreenshotFolder;
        Assert.Throws<InvalidOperationException>(() => fx.Window!.TakeScreenshot(Path.Combine(folder, "outside.png")));

        // Inside a frame the timing is valid, so the file extension is the only thing left to
        // reject.
        fx.Window!.BeginFrame(WindowFixture.Background);
        try
        {
            var e = Assert.Throws<ArgumentException>(() => fx.Window.TakeScreenshot(Path.Combine(folder, "shot.bmp")));
            Assert.Contains("PNG", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Ends the frame even when an assertion fails; the shared window would otherwise stay
            // in mid-frame for the next test.
            fx.Window.EndFrame();
        }

        Assert.False(File.Exists(Path.Combine(folder, "outside.png")));
    }

    [WindowFact]
    public void TakeScreenshot_ReplacesAnOlderFileWholeAndLeavesNoPartialFile()
    {
        var folder = Path.Combine(WindowFixture.ScreenshotFolder, "replace");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "frame.png");
        // Content that cannot be decoded: loading the shot below works only if the old bytes were
        // replaced.
        File.WriteAllText(path, "not a png");

        fx.Window!.BeginFrame(new Color32(10, 200, 10, 255));
        fx.Window.TakeScreenshot(path);
        fx.Window.EndFrame();

        var shot = Screenshot.Load(path);
        Assert.True(Screenshot.Near(shot.At(5, 5), new Color32(10, 200, 10, 255)));
        // Comparing the whole folder listing also catches a temporary file left beside the
        // finished one.
        Assert.Equal(["frame.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [WindowFact]
    public void SetSize_ScreenFollowsTheWindowAndDrawingUsesTheNewSize()
    {
        var window = fx.Window!;
        var sizes = new List<(int, int)>();
        void OnResized(int w, int h) => sizes.Add((w, h));
        window.Resized += OnResized;
        try
        {
            window.SetSize(800, 600);
            WaitForFramebuffer(800, 600);

            var corner = new MeshBuffer();
            // Covers rows 590 to 600, the top ten of a 600-pixel screen. Drawing still laid out
            // for 720 rows would miss the pixel checked at (5, 595).
            corner.AddRect(new Rect(0, 590, 10, 10), new Rect(0, 0, 1, 1), new Color32(255, 0, 0, 255));
            fx.List.AddMesh(new MeshDraw(corner));
            var shot = fx.RenderAndCapture("resized");

            Assert.Equal((800, 600), (window.Width, window.Height));
            Assert.Contains((800, 600), sizes);
            Assert.Equal((800, 600), (shot.Width, shot.Height));
            Assert.True(Screenshot.Near(shot.At(5, 595), new Color32(255, 0, 0, 255)), "the top-left corner of the smaller screen");
        }
        finally
        {
            // Other tests expect 1280 x 720 and may run after this one, so the size is restored
            // and awaited even on failure.
            window.Resized -= OnResized;
            window.SetSize(1280, 720);
            WaitForFramebuffer(1280, 720);
        }
    }

    // The window system applies a new size a few frames later.
    private void WaitForFramebuffer(int width, int height)
    {
        // Gives up silently after 100 frames, at least half a second of sleeping; the caller's
        // size assertions then report the mismatch.
        for (var i = 0; i < 100 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); i++)
        {
            fx.RenderFrame();
            Thread.Sleep(5);
        }
    }

    [WindowFact]
    public void Poll_MouseOverTheWindow_ReportsBottomLeftCoordinates()
    {
        var input = new RaylibInput(fx.Window!);
        Raylib.SetMousePosition(200, 100);
        fx.RenderFrame();
        fx.RenderFrame();

        var samples = input.Poll();

        var mouse = Assert.Single(samples, s => s.IsMouse);
        Assert.Equal(PointerSample.MouseLeftId, mouse.PointerId);
        // Raylib counts mouse rows from the top, the engine from the bottom: 100 down from the top
        // becomes 720 - 100 = 620.
        Assert.Equal(new Vector2(200, 720 - 100), mouse.Position);
        Assert.NotEqual(PointerPhase.Held, mouse.Phase);
        Assert.DoesNotContain(samples, s => !s.IsMouse);
    }
}
