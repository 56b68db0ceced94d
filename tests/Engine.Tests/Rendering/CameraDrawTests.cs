/*
 * Checks how a 2D camera maps between world units, screen pixels and clip space, using positions
 * worked out by hand and one round trip.
 */
using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Xunit;

namespace Playhouse.Engine.Tests.Rendering;

public sealed class CameraDrawTests
{
    /// <summary>
    /// At a height of 720, five units cover 360 pixels, so one unit is 72. The point (-2, -5) lands
    /// at 640 - 144 = 496 across and 360 - 360 = 0 on the vertical axis, which grows with world Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]
    [InlineData(5f, 0f, 640f + 360f, 360f)]
    [InlineData(-2f, -5f, 640f - 144f, 0f)]
    public void WorldToScreen_DefaultCamera_MapsFiveUnitsToHalfTheHeight(float wx, float wy, float sx, float sy)
    {
        var screen = CameraDraw.Default.WorldToScreen(new Vector2(wx, wy), 1280, 720);

        Assert.Equal(sx, screen.X, 0.01f);
        Assert.Equal(sy, screen.Y, 0.01f);
    }

    [Fact]
    public void ScreenToWorld_UndoesWorldToScreenInsideAViewport()
    {
        var camera = new CameraDraw(new Vector2(3, -2), 2.5f, new Rect(0.25f, 0.1f, 0.5f, 0.8f));
        var world = new Vector2(4.2f, -1.1f);

        var back = camera.ScreenToWorld(camera.WorldToScreen(world, 1920, 1080), 1920, 1080);

        Assert.Equal(world.X, back.X, 0.001f);
        Assert.Equal(world.Y, back.Y, 0.001f);
    }

    [Fact]
    public void Projection_PutsTheViewEdgesOnTheClipEdges()
    {
        // The half height is 4 and the 800 by 400 target has an aspect of 2, so the half width is
        // 8.
        var camera = new CameraDraw(new Vector2(10, 20), 4, new Rect(0, 0, 1, 1));
        var projection = camera.Projection(800, 400);

        var topRight = Vector4.Transform(new Vector4(10 + 8, 20 + 4, 0, 1), projection);
        var bottomLeft = Vector4.Transform(new Vector4(10 - 8, 20 - 4, 0, 1), projection);

        Assert.Equal(1f, topRight.X, 0.0001f);
        Assert.Equal(1f, topRight.Y, 0.0001f);
        Assert.Equal(-1f, bottomLeft.X, 0.0001f);
        Assert.Equal(-1f, bottomLeft.Y, 0.0001f);
    }
}
