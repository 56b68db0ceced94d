using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.Desktop.Tests;

/// <summary>Opens the window and a renderer once per test class (when a display exists).</summary>
public sealed class WindowFixture : IDisposable
{
    public static readonly Color32 Background = new(20, 24, 32, 255);

    public WindowFixture()
    {
        if (!HasDisplay)
        {
            return;
        }

        Window = DesktopWindow.Open(new DesktopWindowOptions { TargetFps = 0, VSync = false });
        Renderer = new RaylibRenderer(Window);
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public DesktopWindow? Window { get; }

    public RaylibRenderer? Renderer { get; }

    public DrawList List { get; } = new();

    /// <summary>Draws the list in one frame, writes a screenshot and returns it decoded.</summary>
    public Screenshot RenderAndCapture(string name)
    {
        var window = Window!;
        window.BeginFrame(Background);
        Renderer!.Render(List);
        var path = Path.Combine(ScreenshotFolder, name + ".png");
        window.TakeScreenshot(path);
        window.EndFrame();
        return Screenshot.Load(path);
    }

    /// <summary>Draws the list in one frame without capturing.</summary>
    public void RenderFrame()
    {
        Window!.BeginFrame(Background);
        Renderer!.Render(List);
        Window.EndFrame();
    }

    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public void Dispose()
    {
        Renderer?.Dispose();
        Window?.Dispose();
    }
}
