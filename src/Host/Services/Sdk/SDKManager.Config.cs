using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.RemoteConfig;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Services.Sdk;

/// <summary>The SDK configuration document: download, acceptance, change detection, ad units and budgets.</summary>
public sealed partial class SDKManager
{
    /// <summary>Preference key of the last budget reset, seconds since 1970 UTC.</summary>
    public const string ConfigTimeKey = "ConfigTime";

    /// <summary>Preference key prefix of an item's shows left, followed by its index.</summary>
    public const string LeftFrequencyKey = "vitialLeftFrequency";

    /// <summary>Preference key of the more-games icon rotation.</summary>
    public const string MoregameIconKey = "moregameicon";

    private static readonly JsonSerializerOptions DocumentOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The longest pause between two downloads of a document that does not come.</summary>
    public const float MaxConfigRetrySeconds = 600f;

    private float _configRetrySeconds = 10f;
    private bool _configFailLogged;

    private IEnumerator DownloadConfig(string url, int times)
    {
        if (BuildSettings.Current.SdkConfigUrl.Length == 0)
        {
            // No server to ask: nothing is requested, so nothing fails, and the stored document (or none) is used.
            Log.Warning("SDKManage no SDK configuration URL is set; running on the stored document or the built-in ad defaults");
            FallBackAfterFailure();
            yield break;
        }

        for (var i = 0; i < times; i++)
        {
            catalog.configDownloadStartTime = EngineClock.Current.UnixTimeMilliseconds;
            using var request = WebRequest.Get(url);
            yield return request.SendWebRequest();
            if (request.Result is not (WebRequestResult.ConnectionError or WebRequestResult.ProtocolError))
            {
                Log.Debug("SDKManage Download Config success:" + url);
                if (!WriteBeside(srcFilePath, request.DownloadHandler?.Data ?? []))
                {
                    FallBackAfterFailure();
                    yield break;
                }

                SendEvent("rc_complete", string.Empty, string.Empty);
                CheckDataUpdate();
                yield break;
            }

            // Logged once a run: a server that stays away would otherwise fill the log for as long as the app runs.
            if (!_configFailLogged)
            {
                _configFailLogged = true;
                Log.Debug("SDKManage Download Config fail:" + url);
            }

            SendEvent("rc_timeout", string.Empty, string.Empty);
            if (i == times - 1)
            {
                if (File.Exists(desFilePath))
                {
                    InitData();
                    yield break;
                }

                InitRemote(null);
                var pause = _configRetrySeconds;
                if (pause <= 10f)
                {
                    Log.Warning("SDKManage no SDK configuration yet: the built-in ad defaults are used, and the download is tried again after 10 s, then at doubling intervals up to " + MaxConfigRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
                }

                _configRetrySeconds = Math.Min(pause * 2f, MaxConfigRetrySeconds);
                yield return Wait.Seconds(pause);
                StartTask(DownloadConfig(url, 1));
                yield break;
            }
        }
    }

    /// <summary>Accepts the fresh document in srcFilePath, noting whether it differs from the accepted one.</summary>
    private void CheckDataUpdate()
    {
        var fresh = File.ReadAllText(srcFilePath);
        if (!IsDocument(fresh, out var reason))
        {
            // A broken download must not replace the document we run on.
            Log.Error("SDKManage downloaded config " + downloadurl + " is not valid JSON (" + reason + "); keeping the accepted one");
            TryDelete(srcFilePath);
            FallBackAfterFailure();
            return;
        }

        if (File.Exists(desFilePath))
        {
            var accepted = File.ReadAllText(desFilePath);
            if (!isConfigChange)
            {
                isConfigChange = !IsDocument(accepted, out _) || DocumentsDiffer(fresh, accepted, InterfaceManager.isTablet());
            }
        }

        File.Move(srcFilePath, desFilePath, overwrite: true);
        InitData();
    }

    private void FallBackAfterFailure()
    {
        if (File.Exists(desFilePath))
        {
            InitData();
        }
        else
        {
            InitRemote(null);
        }
    }

    /// <summary>Whether two SDK documents differ in a member that matters; runtime-only members are not compared.</summary>
    public static bool DocumentsDiffer(string a, string b, bool tablet)
    {
        var ra = Parse<Remotes>(a).remote_config ?? new RemoteStruct();
        var rb = Parse<Remotes>(b).remote_config ?? new RemoteStruct();
        if (!Same(ra.ADMOB_APP_ID, rb.ADMOB_APP_ID) || !Same(ra.APP_IDS, rb.APP_IDS)
            || !Same(ra.PHONE_BANNER_IDS, rb.PHONE_BANNER_IDS) || !Same(ra.PHONE_REWARDED_IDS, rb.PHONE_REWARDED_IDS)
            || !Same(ra.PHONE_INTERSTITIAL_CROSS_IDS, rb.PHONE_INTERSTITIAL_CROSS_IDS)
            || !Same(ra.PAD_REWARDED_IDS, rb.PAD_REWARDED_IDS) || !Same(ra.PAD_INTERSTITIAL_CROSS_IDS, rb.PAD_INTERSTITIAL_CROSS_IDS)
            || !Same(ra.PAD_BANNER_IDS, rb.PAD_BANNER_IDS) || ra.BANNER_TIMER != rb.BANNER_TIMER
            || ra.INTERSTITIAL_REWARDED_TIMER != rb.INTERSTITIAL_REWARDED_TIMER)
        {
            return true;
        }

        var ma = Parse<Moregames>(a).more_games?.apps ?? [];
        var mb = Parse<Moregames>(b).more_games?.apps ?? [];
        if (ma.Length != mb.Length)
        {
            return true;
        }

        for (var i = 0; i < ma.Length; i++)
        {
            MoregameStruct x = ma[i] ?? new(), y = mb[i] ?? new();
            if (!Same(x.app_type, y.app_type) || !Same(x.store_id, y.store_id) || !Same(x.pt, y.pt)
                || !Same(x.bundle_app_install_num, y.bundle_app_install_num) || !Same(x.icon_name, y.icon_name)
                || !Same(x.deeplink, y.deeplink) || !Same(x.icon, y.icon))
            {
                return true;
            }
        }

        var va = VitialsOf(Parse<Vitials>(a), tablet);
        var vb = VitialsOf(Parse<Vitials>(b), tablet);
        if (va.Length != vb.Length)
        {
            return true;
        }

        for (var i = 0; i < va.Length; i++)
        {
            VitialStruct x = va[i] ?? new(), y = vb[i] ?? new();
            if (!Same(x.video_click_url, y.video_click_url) || !Same(x.image_click_url, y.image_click_url)
                || !Same(x.store_id, y.store_id) || !Same(x.format, y.format)
                || !Same(x.icon_download_url, y.icon_download_url) || !Same(x.gif_download_url, y.gif_download_url)
                || x.rank != y.rank || !Same(x.gif_click_url, y.gif_click_url) || x.frequency != y.frequency
                || !Same(x.image_download_url, y.image_download_url) || !Same(x.type, y.type)
                || !Same(x.deeplink, y.deeplink) || !Same(x.video_download_url, y.video_download_url)
                || !Same(x.pre_order, y.pre_order) || !Same(x.app_name, y.app_name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Sets up lists and budgets from the accepted document, then queues the missing promotion media.</summary>
    private void InitData()
    {
        if (!File.Exists(desFilePath))
        {
            return;
        }

        var configTxt = File.ReadAllText(desFilePath);
        if (!IsDocument(configTxt, out var reason))
        {
            Log.Error("SDKManage accepted config " + desFilePath + " is not valid JSON (" + reason + ")");
            InitRemote(null);
            return;
        }

        InitRemote(configTxt);
        moregameList = Parse<Moregames>(configTxt).more_games?.apps ?? [];
        vitialList = VitialsOf(Parse<Vitials>(configTxt), InterfaceManager.isTablet());
        moregameList = Array.ConvertAll(moregameList, m => m ?? new MoregameStruct());
        vitialList = Array.ConvertAll(vitialList, v => v ?? new VitialStruct());

        var now = (int)EngineClock.Current.UtcNow.ToUnixTimeSeconds();
        var configTime = Preferences.GetInt(ConfigTimeKey, 0);
        if (isConfigChange || configTime == 0 || (long)now - configTime > 86399)
        {
            for (var i = 0; i < vitialList.Length; i++)
            {
                vitialList[i].leftFrequency = vitialList[i].frequency;
                Preferences.SetInt(LeftFrequencyKey + i.ToString(System.Globalization.CultureInfo.InvariantCulture), vitialList[i].frequency);
            }

            Preferences.SetInt(ConfigTimeKey, now);
            Preferences.SetInt(MoregameIconKey, -1);
            Log.Debug("SDKManage Config refresh");
        }
        else
        {
            for (var i = 0; i < vitialList.Length; i++)
            {
                vitialList[i].leftFrequency = Preferences.GetInt(LeftFrequencyKey + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            }
        }

        remoteConfig.SetDefaultValue(configTxt);
        AddMoregameIconAndVitial();
        StartDownloads(3);
    }

    private void InitRemote(string? configTxt)
    {
        if (remoteAds is not null)
        {
            return;
        }

        remoteAds = (configTxt is null ? null : Parse<Remotes>(configTxt).remote_config) ?? new RemoteStruct();
        var tablet = InterfaceManager.isTablet();
        remoteAds.interstitialId = ((tablet ? remoteAds.PAD_INTERSTITIAL_CROSS_IDS : remoteAds.PHONE_INTERSTITIAL_CROSS_IDS) ?? string.Empty).Split(',');
        remoteAds.rewardId = ((tablet ? remoteAds.PAD_REWARDED_IDS : remoteAds.PHONE_REWARDED_IDS) ?? string.Empty).Split(',');
        if (thirdAdsOpen)
        {
            StartTask(AddApplovinAds());
        }
    }

    private IEnumerator AddApplovinAds()
    {
        while (applovin is not { isInit: true })
        {
            yield return Wait.Seconds(0.1f);
        }

        var ads = applovin;
        foreach (var id in remoteAds!.interstitialId)
        {
            AddUnit(ads, id, AdsType.INTERSTITIAL);
        }

        foreach (var id in remoteAds.rewardId)
        {
            AddUnit(ads, id, AdsType.REWARDED);
        }

        StartTask(LoadApplovinFail());
        for (var i = 0; i < ads.AdsCount; i++)
        {
            if (ads.AdsTypeAt(i) is AdsType.INTERSTITIAL or AdsType.REWARDED)
            {
                ads.LoadAds(i);
                yield return Wait.Seconds(1f);
            }
        }
    }

    private static void AddUnit(IApplovinAds ads, string id, AdsType type)
    {
        // An entry without "network-" names no unit; loading it could only fail.
        if (id.IndexOf('-', StringComparison.Ordinal) <= 0)
        {
            Log.Warning("SDKManage skipped ad unit \"" + id + "\": expected network-unitid");
            return;
        }

        ads.AddAdsItem(id, type);
    }

    private IEnumerator LoadApplovinFail()
    {
        while (applovin is { isInit: true } ads)
        {
            yield return Wait.Seconds(Math.Max(1, remoteAds?.INTERSTITIAL_REWARDED_TIMER ?? 5));
            ads.LoadFailAds();
        }
    }

    /// <summary>An ad-unit loading task the host does not start: rewarded units one second apart, once the list is filled.</summary>
    private IEnumerator AddRewardAds()
    {
        while (applovin is not { AdsCount: > 0 })
        {
            yield return Wait.Seconds(0.1f);
        }

        yield return Wait.Seconds(2f);
        var ads = applovin;
        for (var i = 0; i < ads.AdsCount; i++)
        {
            if (ads.AdsTypeAt(i) == AdsType.REWARDED)
            {
                ads.LoadAds(i);
                yield return Wait.Seconds(1f);
            }
        }
    }

    private static VitialStruct[] VitialsOf(Vitials v, bool tablet) => (tablet ? v.vitial_tablet : v.vitial_phone)?.apps ?? [];

    private static T Parse<T>(string text)
        where T : new() => JsonSerializer.Deserialize<T>(text, DocumentOptions) ?? new T();

    /// <summary>
    /// Spends the JSON reader's one-time set-up for the SDK document's records (tens of milliseconds, most of it
    /// learning the records) on the calling thread, so that the document's first read in a frame costs only the
    /// parse. Reads the stored document of <paramref name="persistentRoot"/> when there is one, the very shape a
    /// later start parses, and an empty document otherwise. Any thread; no state of the SDK is touched.
    /// </summary>
    public static void PrepareReader(string persistentRoot)
    {
        var text = "{}";
        try
        {
            var stored = Path.Combine(persistentRoot, "sdk", "sdkconfig.json");
            if (File.Exists(stored))
            {
                text = File.ReadAllText(stored);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        _ = IsDocument(text, out _);
    }

    /// <summary>
    /// Whether the text is an SDK document this run can use: a JSON object from which every record (ads, more games,
    /// self-promotions, and the three remote configuration defaults) reads with the right types.
    /// </summary>
    internal static bool IsDocument(string text, out string reason)
    {
        try
        {
            _ = Parse<Remotes>(text);
            _ = Parse<Moregames>(text);
            _ = Parse<Vitials>(text);
            _ = RemoteConfigManager.ReadDefaults(text);
            using var doc = JsonDocument.Parse(text);
            reason = doc.RootElement.ValueKind == JsonValueKind.Object ? string.Empty : "the top level is not an object";
            return reason.Length == 0;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return false;
        }
    }

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    private static bool WriteBeside(string path, byte[] bytes)
    {
        var temp = path + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SDKManage cannot write " + path + ": " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("SDKManage cannot delete " + path + ": " + e.Message);
        }
    }
}
