using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Download;

/// <summary>Runs callers' callbacks so that one that throws is logged and cannot wedge a download slot.</summary>
internal static class Callbacks
{
    public static void Run(string owner, Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error($"{owner}>> a callback failed: {ex}");
        }
    }
}
