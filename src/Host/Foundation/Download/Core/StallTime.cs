using Playhouse.Host.Settings;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>The build's stall time for downloads: how long a transfer may receive nothing before it fails.</summary>
internal static class StallTime
{
    /// <summary>Seconds from the build settings; a negative setting counts as none.</summary>
    public static int Seconds => Math.Max(0, BuildSettings.Current.DownloadStallSeconds);
}
