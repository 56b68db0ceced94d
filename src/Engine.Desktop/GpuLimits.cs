using System.Runtime.InteropServices;

namespace Playhouse.Engine.Desktop;

/// <summary>What the GPU of the current GL context allows, asked of GL itself. Main thread, with the window open.</summary>
internal static partial class GpuLimits
{
    // Every OpenGL 3.3 implementation supports at least this.
    private const int GuaranteedTextureSide = 1024;
    private const int MaxTextureSizeName = 0x0D33; // GL_MAX_TEXTURE_SIZE

    /// <summary>The largest texture side the GPU accepts; the guaranteed minimum when GL cannot be asked.</summary>
    public static int MaxTextureSide()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return GuaranteedTextureSide * 4;
        }

        try
        {
            var value = 0;
            GetIntegerv(MaxTextureSizeName, ref value);
            return Math.Max(GuaranteedTextureSide, value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return GuaranteedTextureSide;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(int name, ref int value);
}
