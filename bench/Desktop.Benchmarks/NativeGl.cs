using System.Runtime.InteropServices;

namespace Playhouse.Desktop.Benchmarks;

/// <summary>Reads GL_RENDERER from the process's libGL, to record which driver the figures come from.</summary>
internal static partial class NativeGl
{
    private const uint GlRendererName = 0x1F01;

    public static string? Renderer()
    {
        try
        {
            var text = GetString(GlRendererName);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Waits until the GL has finished everything submitted so far.</summary>
    public static void Finish()
    {
        try
        {
            GlFinish();
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);
}
