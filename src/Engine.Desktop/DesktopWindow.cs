using System.Numerics;
using Playhouse.Engine.Mathematics;
using Raylib_cs;
using RaylibColor = Raylib_cs.Color;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// The native window and its GL context, through Raylib. Raylib keeps one window per process, so
/// only one <see cref="DesktopWindow"/> can be open at a time. All members are main-thread only.
/// A frame is <see cref="BeginFrame"/>, drawing, optionally <see cref="TakeScreenshot"/>, then
/// <see cref="EndFrame"/>, which shows the frame and polls the input for the next one.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static DesktopWindow? open;
    private bool inFrame;
    private int lastWidth;
    private int lastHeight;

    private DesktopWindow(DesktopWindowOptions options)
    {
        Options = options;
    }

    /// <summary>Raised from <see cref="BeginFrame"/> when the screen size has changed, with the new width and height.</summary>
    public event Action<int, int>? Resized;

    /// <summary>The options the window was opened with.</summary>
    public DesktopWindowOptions Options { get; }

    /// <summary>False once disposed.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Screen width in pixels; follows the window.</summary>
    public int Width => Raylib.GetScreenWidth();

    /// <summary>Screen height in pixels; follows the window.</summary>
    public int Height => Raylib.GetScreenHeight();

    /// <summary>The screen size as a vector.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>True once the user asked to close the window (its close button).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool IsFocused => Raylib.IsWindowFocused();

    /// <summary>Seconds the last frame took, as measured by the window.</summary>
    public float FrameSeconds => Raylib.GetFrameTime();

    /// <summary>Whether a frame has begun and not yet ended.</summary>
    public bool InFrame => inFrame;

    /// <summary>
    /// Opens the window. Throws when another window is open, and <see cref="WindowUnavailableException"/> when no
    /// display can be reached: that is checked before Raylib is called, which would crash at its first GL call.
    /// </summary>
    public static DesktopWindow Open(DesktopWindowOptions? options = null)
    {
        options ??= new DesktopWindowOptions();
        if (open is not null)
        {
            throw new InvalidOperationException("A window is already open; Raylib drives one window per process. Dispose it before opening another.");
        }

        if (options.Width <= 0 || options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"The window size must be positive, got {options.Width} x {options.Height}.");
        }

        if (DisplayProbe.Problem() is { } problem)
        {
            throw new WindowUnavailableException(problem);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            throw new WindowUnavailableException(
                $"DISPLAY is {(string.IsNullOrEmpty(display) ? "not set" : $"\"{display}\"")} and gives no window with OpenGL 3.3");
        }

        // A child pressing Escape should not quit the app; only the window's close button does.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
        var window = new DesktopWindow(options) { lastWidth = Raylib.GetScreenWidth(), lastHeight = Raylib.GetScreenHeight() };
        open = window;
        return window;
    }

    /// <summary>Asks for a new client size in screen pixels; the screen size follows once the window system has applied it.</summary>
    public void SetSize(int width, int height)
    {
        ThrowIfClosed();
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"The window size must be positive, got {width} x {height}.");
        }

        Raylib.SetWindowSize(width, height);
    }

    /// <summary>Starts a frame and clears the screen.</summary>
    public void BeginFrame(Color32 clearColor)
    {
        ThrowIfClosed();
        if (inFrame)
        {
            throw new InvalidOperationException("BeginFrame was called twice; end the frame with EndFrame first.");
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width != lastWidth || height != lastHeight)
        {
            lastWidth = width;
            lastHeight = height;
            Resized?.Invoke(width, height);
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RaylibColor(clearColor.R, clearColor.G, clearColor.B, clearColor.A));
        inFrame = true;
    }

    /// <summary>Shows the frame, waits for the frame-rate cap and polls input for the next frame.</summary>
    public void EndFrame()
    {
        ThrowIfClosed();
        if (!inFrame)
        {
            throw new InvalidOperationException("EndFrame was called without BeginFrame.");
        }

        Raylib.EndDrawing();
        inFrame = false;
    }

    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG file. Call it after drawing and before
    /// <see cref="EndFrame"/>. The file appears complete or not at all.
    /// </summary>
    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ThrowIfClosed();
        if (!inFrame)
        {
            throw new InvalidOperationException("TakeScreenshot reads the frame being drawn: call it between BeginFrame and EndFrame, after drawing.");
        }

        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"Screenshots are written as PNG; \"{path}\" does not end in .png.", nameof(path));
        }

        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var partial = Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}.png");
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, partial))
            {
                throw new IOException($"Could not write the screenshot to \"{full}\".");
            }

            File.Move(partial, full, overwrite: true);
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (File.Exists(partial))
            {
                File.Delete(partial);
            }
        }
    }

    /// <summary>Closes the window and its GL context; GPU resources made for it are gone afterwards.</summary>
    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        if (inFrame)
        {
            Raylib.EndDrawing();
            inFrame = false;
        }

        Raylib.CloseWindow();
        IsOpen = false;
        if (ReferenceEquals(open, this))
        {
            open = null;
        }
    }

    private void ThrowIfClosed() => ObjectDisposedException.ThrowIf(!IsOpen, this);
}
