using System.Runtime.InteropServices;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Checks that an X display can be reached before Raylib tries: when its window system fails to
/// start, Raylib carries on without a GL context and the process crashes, instead of reporting.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened as far as this check can tell, otherwise what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set, so there is no X display to open the window on";
        }

        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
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

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
