using Playhouse.Engine.Context;

namespace Playhouse.Engine.Platform;

/// <summary>
/// The size of the drawing surface in pixels. The desktop backend sets it from the window each frame;
/// headless runs and tests set it directly. Canvases size themselves from it before each frame is drawn.
/// </summary>
public static class Screen
{
    /// <summary>Width used until a backend or a test sets one.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>Height used until a backend or a test sets one.</summary>
    public const int DefaultHeight = 720;

    /// <summary>Dots per inch used until a backend reports the display's own.</summary>
    public const float DefaultDpi = 96f;

    /// <summary>Width in pixels.</summary>
    public static int Width => State.Width;

    /// <summary>Height in pixels.</summary>
    public static int Height => State.Height;

    /// <summary>Dots per inch of the display.</summary>
    public static float Dpi => State.Dpi;

    /// <summary>Bumped on every change of size or density, so layouts can tell a new screen from the old one.</summary>
    public static int Version => State.Version;

    private static ScreenState State => EngineContext.Current.Screen;

    /// <summary>Sets the size of the drawing surface.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is below 1 pixel.</exception>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen is at least 1x1 pixels; {width}x{height} was given.");
        }

        var state = State;
        if (width == state.Width && height == state.Height)
        {
            return;
        }

        state.Width = width;
        state.Height = height;
        state.Version++;
    }

    /// <summary>Sets the display density.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The density is not above 0.</exception>
    public static void SetDpi(float dpi)
    {
        if (!(dpi > 0f) || !float.IsFinite(dpi))
        {
            throw new ArgumentOutOfRangeException(nameof(dpi), $"Screen density must be above 0; {dpi} was given.");
        }

        var state = State;
        state.Dpi = dpi;
        state.Version++;
    }
}
