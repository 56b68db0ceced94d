using System.Globalization;

namespace Playhouse.Host.Content;

/// <summary>How package downloads are reported: the progress ranges of their steps, the app ids and parameters of their events, their duration.</summary>
internal static class DownloadReport
{
    /// <summary>(a, b) of a foreground package step: its fraction f is reported as a + b × f.</summary>
    public static (float A, float B) ForegroundStep(int step, int total) => (total, step) switch
    {
        (3, 1) => (0f, 0.1f),
        (3, 2) => (0.1f, 0.4f),
        (3, 3) => (0.5f, 0.4f),
        (3, _) => (0f, 0f),
        (_, 1) => (0f, 0.4f),
        (_, 2 or 3) => (0.5f, 0.4f),
        _ => (0f, 0f),
    };

    /// <summary>(a, b) of a background package step: its fraction f is reported as a + b × f.</summary>
    public static (float A, float B) BackgroundStep(int step, int total) => (total, step) switch
    {
        (1, _) => (0f, 1f),
        (3, 1) => (0f, 0.1f),
        (3, 2) => (0.1f, 0.4f),
        (3, 3) => (0.5f, 0.4f),
        (3, _) => (0f, 0f),
        (_, 1) => (0f, 0.7f),
        (_, 2 or 3) => (0.7f, 0.3f),
        _ => (0f, 0f),
    };

    /// <summary>"sub_app_id" of the foreground: every "level", then every "Level", becomes "room".</summary>
    public static string ForegroundAppId(string app) =>
        app.Replace("level", "room", StringComparison.Ordinal).Replace("Level", "room", StringComparison.Ordinal);

    /// <summary>"sub_app_id" of the background: every "level" becomes "room"; "Level" stays.</summary>
    public static string BackgroundAppId(string app) => app.Replace("level", "room", StringComparison.Ordinal);

    /// <summary>Seconds between two local times from their minute and second fields: right for downloads under an hour.</summary>
    public static int DownloadSeconds(DateTimeOffset start, DateTimeOffset end) =>
        (((end.Minute - start.Minute) * 60) + end.Second - start.Second + 3600) % 3600;

    /// <summary>Parameters of the download events, in their fixed order.</summary>
    public static List<KeyValuePair<string, string>> Parameters(string subAppId, string from, string preCache, int? seconds)
    {
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("sub_app_id", subAppId),
            new("download_from", from),
            new("pre_cache", preCache),
        };
        if (seconds is { } s)
        {
            parameters.Add(new("download_time", s.ToString(CultureInfo.InvariantCulture)));
        }

        return parameters;
    }
}
