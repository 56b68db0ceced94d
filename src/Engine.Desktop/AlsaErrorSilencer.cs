using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Quiets the ALSA library, which prints its own lines to standard error for every device name it tries
/// and cannot open (some forty on a machine without a sound card). The sound device says in one line of
/// its own whether there is sound.
/// </summary>
internal static unsafe partial class AlsaErrorSilencer
{
    private static bool installed;

    /// <summary>Installs a handler that drops ALSA's messages; false where there is no ALSA library.</summary>
    public static bool Install()
    {
        if (installed)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            // The handler is variadic in C; a fixed-argument callee that ignores the rest is safe on the
            // calling conventions Linux uses.
            installed = snd_lib_error_set_handler(&Drop) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            installed = false;
        }

        return installed;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
