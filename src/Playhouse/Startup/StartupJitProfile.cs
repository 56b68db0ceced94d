using System.Runtime;
using Playhouse.Engine.Platform;

namespace Playhouse.Startup;

/// <summary>
/// The runtime's record of what the start-up compiles: the code ReadyToRun cannot hold (generic code of the
/// framework over the app's own value types, serializer set-ups) is compiled on a background thread at the next
/// start, ahead of its first call, instead of on the main thread when it is first called. The record lives in the
/// temporary cache root; the runtime writes it as the process ends and skips what no longer matches its assemblies.
/// </summary>
internal static class StartupJitProfile
{
    /// <summary>The folder of the temporary cache root that holds the record.</summary>
    public const string FolderName = "startup-jit";

    /// <summary>The record's file name.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts recording, and compiling what the last start recorded; a cache root that cannot be written only costs the gain.</summary>
    public static void Start(string cacheRoot)
    {
        var folder = Path.Combine(cacheRoot, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The start-up's compile record cannot be kept in \"{folder}\": {ex.Message}");
            return;
        }

        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
