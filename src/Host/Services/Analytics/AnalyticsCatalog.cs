using System.Collections;
using System.Globalization;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Services.Analytics;

/// <summary>
/// The SDK layer's event catalogue: turns an event name, an id and a reason into the event's parameters (ad
/// counters, elapsed times, the placement reason, the sub-app in play), updates the counters and, for some
/// events, sends a derived summary event first. The SDK manager owns one for the whole run and starts
/// <see cref="SendCatalogEvent"/> as a frame task on itself. The counters and times are per run and never stored.
/// </summary>
public sealed class AnalyticsCatalog
{
    /// <summary>Preference key of the rewarded-ad count of sub-app clicks; the launch resets it at every start.</summary>
    public const string SubappClickTimesKey = "subapp_click_times";

    /// <summary>Preference key of the sub-app in play, written by game code.</summary>
    public const string SubAppIdKey = "sub_app_id";

    /// <summary>The placement reason whose events carry the "times" parameter.</summary>
    public const string SubappClickReason = "subapp_click";

    /// <summary>Interstitial placements so far.</summary>
    public int interstitial_number;

    /// <summary>Rewarded placements so far.</summary>
    public int reward_number;

    /// <summary>Interstitial impressions so far (self-promotion clicks while the requested format is interstitial included).</summary>
    public int interstitial_show_times;

    /// <summary>Rewarded impressions so far (same, for rewarded).</summary>
    public int reward_show_times;

    /// <summary>Milliseconds since 1970 UTC when the SDK manager was created.</summary>
    public long startTime;

    /// <summary>Milliseconds since 1970 UTC of the last self-promotion "showed" event.</summary>
    public long viewStartTime;

    /// <summary>Milliseconds since 1970 UTC of the start of the last SDK configuration download attempt.</summary>
    public long configDownloadStartTime;

    /// <summary>The placement reason of the last ad request; empty at start.</summary>
    public string showReason = string.Empty;

    /// <summary>The format of the last ad request.</summary>
    public AdsType adsType = AdsType.INTERSTITIAL;

    /// <summary>The SDK's own id of the self-promotion unit.</summary>
    public string vesk_ads_id = string.Empty;

    /// <summary>Creates the catalogue with <see cref="startTime"/> set to now.</summary>
    public AnalyticsCatalog() => startTime = Now();

    /// <summary>
    /// Tells whether the ads service reported revenue for the rewarded ad now on screen; read for "ad_rewarded".
    /// The ad manager points it at its own flag.
    /// </summary>
    public Func<bool> receiveReward { get; set; } = static () => false;

    /// <summary>
    /// The catalogue routine as a frame task: every value is taken, every counter changed and both events sent
    /// inside the call that starts it; the task then waits for the end of the frame and finishes.
    /// </summary>
    public IEnumerator SendCatalogEvent(string eventName, string id, string reason)
    {
        Send(eventName, id, reason);
        yield return Wait.EndOfFrame;
    }

    /// <summary>The synchronous part of <see cref="SendCatalogEvent"/>: counters, parameters, then the summary event and the event.</summary>
    public void Send(string eventName, string id, string reason)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        id ??= string.Empty;
        reason ??= string.Empty;
        var now = Now();
        var t = Seconds(now - startTime);
        var interstitial = eventName.StartsWith("interstitial_", StringComparison.Ordinal);
        var num = Text(interstitial ? interstitial_number : reward_number);
        var p = new List<KeyValuePair<string, string>>();
        List<KeyValuePair<string, string>>? summary = null;
        string? summaryName = null;

        switch (eventName)
        {
            case "interstitial_ads_request" or "reward_ads_request":
                Add(p, "ads_id", id, "ads_number", num, "time_interval", t);
                break;

            case "interstitial_ads_loaded" or "reward_ads_loaded"
                or "interstitial_ads_clicked" or "reward_ads_clicked":
                Add(p, "ads_id", id, "ads_number", num);
                break;

            case "interstitial_ads_loaded_failed" or "reward_ads_loaded_failed":
                Add(p, "ads_id", id, "ads_number", num, "failed_reason", reason);
                break;

            case "interstitial_ads_placement":
                interstitial_number++;
                Add(p, "ads_number", Text(interstitial_number), "time_interval", t);
                break;

            case "reward_ads_placement":
                reward_number++;
                if (showReason == SubappClickReason)
                {
                    Preferences.SetInt(SubappClickTimesKey, Preferences.GetInt(SubappClickTimesKey, 0) + 1);
                }

                Add(p, "ads_number", Text(reward_number), "time_interval", t);
                break;

            case "interstitial_ads_showed":
                interstitial_show_times++;
                Add(p, "ads_id", id, "ads_number", num, "time_interval", t, "ad_placement", showReason);
                (summaryName, summary) = ("ads_showed", ShowedSummary(id, num, t, interstitial_show_times));
                break;

            case "reward_ads_showed":
                reward_show_times++;
                Add(p, "ads_id", id, "ads_number", num, "time_interval", t);
                (summaryName, summary) = ("ads_showed", ShowedSummary(id, num, t, reward_show_times));
                break;

            case "interstitial_ads_show_failed" or "reward_ads_show_failed":
                Add(p, "ads_id", id, "ads_number", num, "time_interval", t, "failed_reason", reason);
                summaryName = "ads_show_failed";
                summary = [];
                Add(summary, "ads_number", num, "time_interval", t, "failed_reason", reason, "ad_placement", showReason, "sub_app_id", SubAppId());
                AddTimes(summary);
                break;

            case "interstitial_ads_closed" or "reward_ads_closed":
                Add(p, "ads_id", id, "ads_number", num);
                summaryName = "ads_closed";
                summary = [];
                Add(summary, "ads_id", id, "ads_number", num, "time_interval", t, "ad_placement", showReason,
                    "ads_showed_times", Text(interstitial ? interstitial_show_times : reward_show_times), "sub_app_id", SubAppId());
                AddTimes(summary);
                if (!interstitial)
                {
                    Add(summary, "ad_rewarded", receiveReward() ? "yes" : "no");
                }

                break;

            case "vesk_vitial_image_showed" or "vesk_vitial_video_showed":
                viewStartTime = now;
                Add(p, "ads_id", vesk_ads_id, "name", id);
                break;

            case "vesk_vitial_image_clicked" or "vesk_vitial_video_clicked":
                summaryName = "back_to_game_after_ads_out_app";
                summary = [];
                Add(summary, "ads_id", vesk_ads_id, "time_interval", t, "ad_placement", showReason, "sub_app_id", SubAppId());
                switch (adsType)
                {
                    case AdsType.REWARDED:
                        reward_show_times++;
                        Add(summary, "ads_number", Text(reward_number), "ads_showed_times", Text(reward_show_times));
                        break;
                    case AdsType.INTERSTITIAL:
                        interstitial_show_times++;
                        Add(summary, "ads_number", Text(interstitial_number), "ads_showed_times", Text(interstitial_show_times));
                        break;
                }

                AddTimes(summary);
                Add(p, "ads_id", vesk_ads_id, "name", id, "view_time", Seconds(now - viewStartTime));
                break;

            case "vesk_vitial_image_closed" or "vesk_vitial_video_closed":
                Add(p, "ads_id", vesk_ads_id, "name", id, "view_time", Seconds(now - viewStartTime));
                break;

            case "vesk_vitial_image_download_start" or "vesk_vitial_image_download_success"
                or "vesk_vitial_video_download_start" or "vesk_vitial_video_download_success":
                Add(p, "ads_id", vesk_ads_id, "name", id);
                break;

            case "rc_complete" or "rc_timeout":
                Add(p, "start_time", Seconds(configDownloadStartTime - startTime), "end_time", t);
                break;
        }

        if (summaryName is not null)
        {
            AnalyticsManager.SendEvent(summaryName, summary, isSDK: true);
        }

        AnalyticsManager.SendEvent(eventName, p.Count == 0 ? null : p, isSDK: true);
    }

    private List<KeyValuePair<string, string>> ShowedSummary(string id, string num, string t, int shown)
    {
        var s = new List<KeyValuePair<string, string>>();
        Add(s, "ads_id", id, "ads_number", num, "time_interval", t, "ad_placement", showReason, "ads_showed_times", Text(shown), "sub_app_id", SubAppId());
        AddTimes(s);
        return s;
    }

    private void AddTimes(List<KeyValuePair<string, string>> map)
    {
        if (showReason == SubappClickReason)
        {
            map.Add(new("times", Text(Preferences.GetInt(SubappClickTimesKey, 0))));
        }
    }

    private static string SubAppId() => Preferences.GetString(SubAppIdKey, string.Empty);

    private static void Add(List<KeyValuePair<string, string>> map, params string[] keysAndValues)
    {
        for (var i = 0; i < keysAndValues.Length; i += 2)
        {
            map.Add(new(keysAndValues[i], keysAndValues[i + 1]));
        }
    }

    private static long Now() => EngineClock.Current.UnixTimeMilliseconds;

    // Whole seconds, truncated toward zero as integer division does.
    private static string Seconds(long milliseconds) => Text(milliseconds / 1000);

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
