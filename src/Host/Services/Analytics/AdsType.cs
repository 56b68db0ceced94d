namespace Playhouse.Host.Services.Analytics;

/// <summary>The ad formats; the value of the last requested one picks the counters of the event catalogue.</summary>
public enum AdsType
{
    /// <summary>A full-screen interstitial ad.</summary>
    INTERSTITIAL = 0,

    /// <summary>A rewarded ad.</summary>
    REWARDED = 1,

    /// <summary>A banner ad.</summary>
    BANNER = 2,
}
