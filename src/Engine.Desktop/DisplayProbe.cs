using System.Runtime.InteropServices;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Checks that an X display can be reached before Raylib tries: when its window system fails to
/// start, Raylib carries on without a GL context and the process crashes, instead of reporting.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened as far as this check can tell, otherwise what is missing.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The same check for a named display; the name is passed to X directly, never through the environment.</summary>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set, so there is no X display to open the window on";
        }

        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"the X display \"{display}\" cannot be reached";
            }

            _ = XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
