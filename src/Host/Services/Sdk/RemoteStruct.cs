namespace Playhouse.Host.Services.Sdk;

/// <summary>
/// The ad configuration of the SDK document ("remote_config"). A new record carries the built-in defaults used
/// when no document is available: the test ad network's application id and two units of each format.
/// </summary>
public sealed class RemoteStruct
{
    /// <summary>The built-in interstitial unit list.</summary>
    public const string DefaultInterstitialIds = "ADMOB-playhouse-interstitial-1,ADMOB-playhouse-interstitial-2";

    /// <summary>The built-in rewarded unit list.</summary>
    public const string DefaultRewardedIds = "ADMOB-playhouse-rewarded-1,ADMOB-playhouse-rewarded-2";

    /// <summary>The application id at the ad network; change detection only.</summary>
    public string ADMOB_APP_ID = "playhouse-app";

    /// <summary>Change detection only.</summary>
    public string APP_IDS = string.Empty;

    /// <summary>Not read.</summary>
    public string MOPUB_AD_UNIT_ID = string.Empty;

    /// <summary>The game id at a further ad network; not read.</summary>
    public string UNITY_GAME_ID = string.Empty;

    /// <summary>Change detection only.</summary>
    public string PHONE_BANNER_IDS = string.Empty;

    /// <summary>Rewarded units on phones, comma separated.</summary>
    public string PHONE_REWARDED_IDS = DefaultRewardedIds;

    /// <summary>Interstitial units on phones, comma separated.</summary>
    public string PHONE_INTERSTITIAL_CROSS_IDS = DefaultInterstitialIds;

    /// <summary>Rewarded units on tablets, comma separated.</summary>
    public string PAD_REWARDED_IDS = DefaultRewardedIds;

    /// <summary>Interstitial units on tablets, comma separated.</summary>
    public string PAD_INTERSTITIAL_CROSS_IDS = DefaultInterstitialIds;

    /// <summary>Change detection only.</summary>
    public string PAD_BANNER_IDS = string.Empty;

    /// <summary>Change detection only.</summary>
    public int BANNER_TIMER = 10;

    /// <summary>Seconds between retries of failed ad units.</summary>
    public int INTERSTITIAL_REWARDED_TIMER = 5;

    /// <summary>The interstitial list of this device class, split at ",".</summary>
    public string[] interstitialId = [];

    /// <summary>The rewarded list of this device class, split at ",".</summary>
    public string[] rewardId = [];
}
