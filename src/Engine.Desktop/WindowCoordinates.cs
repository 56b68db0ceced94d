using System.Numerics;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Between the window's pixels (origin top left, y down) and the engine's screen (origin bottom
/// left, y up), and from screen rectangles to framebuffer pixels for the scissor test.
/// </summary>
internal static class WindowCoordinates
{
    /// <summary>A window position (top-left origin) as a screen position (bottom-left origin).</summary>
    public static Vector2 ToScreen(Vector2 window, float screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>A screen position (bottom-left origin) as a window position (top-left origin).</summary>
    public static Vector2 ToWindow(Vector2 screen, float screenHeight) => new(screen.X, screenHeight - screen.Y);

    /// <summary>
    /// A screen rectangle as whole framebuffer pixels (x, y, width, height), bottom-left origin as
    /// OpenGL counts them, clamped to the framebuffer; edges round to the nearest pixel.
    /// </summary>
    public static (int X, int Y, int Width, int Height) ToFramebufferPixels(Rect screen, float scale, int framebufferWidth, int framebufferHeight)
    {
        var x0 = Math.Clamp((int)MathF.Round(screen.XMin * scale), 0, framebufferWidth);
        var y0 = Math.Clamp((int)MathF.Round(screen.YMin * scale), 0, framebufferHeight);
        var x1 = Math.Clamp((int)MathF.Round(screen.XMax * scale), x0, framebufferWidth);
        var y1 = Math.Clamp((int)MathF.Round(screen.YMax * scale), y0, framebufferHeight);
        return (x0, y0, x1 - x0, y1 - y0);
    }
}
