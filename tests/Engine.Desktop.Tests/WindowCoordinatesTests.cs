/*
 * Checks the conversions between window coordinates, whose y axis runs the opposite way to screen
 * coordinates, and from rectangles to framebuffer pixels. Both work from plain numbers, so no
 * window is opened.
 */
using System.Numerics;
using Playhouse.Engine.Mathematics;
using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

public sealed class WindowCoordinatesTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 720f)]
    [InlineData(100f, 700f, 100f, 20f)]
    [InlineData(1279.5f, 719.5f, 1279.5f, 0.5f)]
    public void ToScreen_FlipsTheYAxis(float wx, float wy, float sx, float sy)
    {
        Assert.Equal(new Vector2(sx, sy), WindowCoordinates.ToScreen(new Vector2(wx, wy), 720));
        // The same height of 720 undoes the flip: 700 becomes 720 - 700 = 20, and 20 becomes 700
        // again.
        Assert.Equal(new Vector2(wx, wy), WindowCoordinates.ToWindow(new Vector2(sx, sy), 720));
    }

    [Theory]
    [InlineData(10.4f, 20.6f, 100f, 50f, 1f, 10, 21, 100, 50)]
    [InlineData(10f, 20f, 100f, 50f, 2f, 20, 40, 200, 100)]
    [InlineData(-50f, -50f, 100f, 100f, 1f, 0, 0, 50, 50)]
    [InlineData(1200f, 700f, 500f, 500f, 1f, 1200, 700, 80, 20)]
    [InlineData(2000f, 10f, 10f, 10f, 1f, 1280, 10, 0, 10)]
    public void ToFramebufferPixels_ScalesRoundsAndClamps(float x, float y, float w, float h, float scale, int ex, int ey, int ew, int eh)
    {
        // The far edge is clamped too, so x = -50 with width 100 keeps only 0 to 50, and x = 2000
        // collapses to width 0 at 1280.
        var pixels = WindowCoordinates.ToFramebufferPixels(new Rect(x, y, w, h), scale, 1280, 720);

        Assert.Equal((ex, ey, ew, eh), pixels);
    }
}
