using Playhouse.Engine.Platform;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Services.Analytics;

/// <summary>Settings of the desktop analytics backend.</summary>
public sealed class DesktopAnalyticsOptions
{
    /// <summary>The event file; null for <see cref="AnalyticsEventFile.RelativePath"/> in the persistent root at the time of the check.</summary>
    public string? FilePath { get; init; }

    /// <summary>The HTTP collector that receives batches of records by POST; null sends nothing over the network.</summary>
    public Uri? CollectorUrl { get; init; }

    /// <summary>Most records per POST; reaching it also starts a post before the interval is up.</summary>
    public int BatchSize { get; init; } = 50;

    /// <summary>Time between posts of what has gathered.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Most records kept for the collector while it cannot be reached; the oldest give way (the file keeps them all).</summary>
    public int MaxPending { get; init; } = 10_000;

    /// <summary>Time-out of one POST.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Time the backend waits, when disposed, for a last post of what is pending.</summary>
    public TimeSpan FinalFlushTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The options with <see cref="CollectorUrl"/> taken from the build settings' analytics collector, when it is an
    /// absolute http or https URL. A malformed value is reported and no collector is used.
    /// </summary>
    public static DesktopAnalyticsOptions FromSettings(BuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var text = settings.AnalyticsCollectorUrl;
        if (string.IsNullOrWhiteSpace(text))
        {
            return new DesktopAnalyticsOptions();
        }

        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
        {
            return new DesktopAnalyticsOptions { CollectorUrl = url };
        }

        Log.Error($"AnalyticsManager>> the analytics collector setting is not an http(s) URL, no collector is used: \"{text}\"");
        return new DesktopAnalyticsOptions();
    }
}
