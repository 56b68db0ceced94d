using System.Numerics;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Rendering;

/// <summary>
/// Sets the orthographic camera for the world-space draws that follow it in the draw list.
/// Before any camera is set, world space is seen through <see cref="Default"/>.
/// </summary>
/// <param name="Center">The world point at the centre of the view.</param>
/// <param name="OrthographicSize">Half the view's height in world units.</param>
/// <param name="Viewport">The part of the screen drawn into, in fractions of the screen (0..1, bottom-left origin).</param>
/// <param name="Background">When set, the viewport is filled with this colour first.</param>
public readonly record struct CameraDraw(Vector2 Center, float OrthographicSize, Rect Viewport, Color32? Background = null)
{
    /// <summary>Centred on the origin, five units to the top edge, the whole screen.</summary>
    public static CameraDraw Default => new(Vector2.Zero, 5f, new Rect(0f, 0f, 1f, 1f));

    /// <summary>The viewport in screen pixels for a screen of the given size.</summary>
    public Rect PixelViewport(float screenWidth, float screenHeight) =>
        new(Viewport.X * screenWidth, Viewport.Y * screenHeight, Viewport.Width * screenWidth, Viewport.Height * screenHeight);

    /// <summary>
    /// World-to-clip projection (row-vector convention, as System.Numerics) for a viewport of the
    /// given pixel size: the view's width follows the viewport's aspect ratio.
    /// </summary>
    public Matrix4x4 Projection(float viewportWidth, float viewportHeight)
    {
        var halfHeight = OrthographicSize;
        var halfWidth = viewportHeight > 0f ? halfHeight * viewportWidth / viewportHeight : halfHeight;
        return Matrix4x4.CreateOrthographicOffCenter(
            Center.X - halfWidth, Center.X + halfWidth, Center.Y - halfHeight, Center.Y + halfHeight, -10000f, 10000f);
    }

    /// <summary>The world point under a screen pixel (bottom-left origin) for a screen of the given size.</summary>
    public Vector2 ScreenToWorld(Vector2 screen, float screenWidth, float screenHeight)
    {
        var viewport = PixelViewport(screenWidth, screenHeight);
        var halfHeight = OrthographicSize;
        var halfWidth = viewport.Height > 0f ? halfHeight * viewport.Width / viewport.Height : halfHeight;
        var nx = viewport.Width > 0f ? (screen.X - viewport.X) / viewport.Width : 0.5f;
        var ny = viewport.Height > 0f ? (screen.Y - viewport.Y) / viewport.Height : 0.5f;
        return new Vector2(Center.X + ((nx * 2f) - 1f) * halfWidth, Center.Y + ((ny * 2f) - 1f) * halfHeight);
    }

    /// <summary>The screen pixel (bottom-left origin) showing a world point, for a screen of the given size.</summary>
    public Vector2 WorldToScreen(Vector2 world, float screenWidth, float screenHeight)
    {
        var viewport = PixelViewport(screenWidth, screenHeight);
        var halfHeight = OrthographicSize;
        var halfWidth = viewport.Height > 0f ? halfHeight * viewport.Width / viewport.Height : halfHeight;
        var nx = (((world.X - Center.X) / halfWidth) + 1f) / 2f;
        var ny = (((world.Y - Center.Y) / halfHeight) + 1f) / 2f;
        return new Vector2(viewport.X + (nx * viewport.Width), viewport.Y + (ny * viewport.Height));
    }
}
