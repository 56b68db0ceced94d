namespace Playhouse.Engine.Desktop;

/// <summary>How the desktop window starts.</summary>
public sealed record DesktopWindowOptions
{
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Playhouse";

    /// <summary>Initial client width in screen pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial client height in screen pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Whether the user can resize the window; the screen size follows it.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Waits for the display's refresh before showing a frame, where the driver allows it.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Caps the frame rate (frames per second) where VSync is not honoured, such as on a virtual
    /// display; 0 leaves it uncapped.
    /// </summary>
    public int TargetFps { get; init; } = 60;
}
