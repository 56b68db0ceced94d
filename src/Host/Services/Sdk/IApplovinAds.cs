using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Services.Sdk;

/// <summary>
/// What the SDK layer needs of the ad manager: initialisation, the unit list and loading, and show requests.
/// </summary>
public interface IApplovinAds
{
    /// <summary>The mobile ads service has finished initialising.</summary>
    bool isInit { get; }

    /// <summary>The number of configured units.</summary>
    int AdsCount { get; }

    /// <summary>Initialises the mobile ads service.</summary>
    void Init();

    /// <summary>Adds one configured unit ("network-unitid") with status Wait.</summary>
    void AddAdsItem(string str, AdsType type);

    /// <summary>The format of the unit at <paramref name="index"/>.</summary>
    AdsType AdsTypeAt(int index);

    /// <summary>Loads the unit at <paramref name="index"/>.</summary>
    void LoadAds(int index);

    /// <summary>Retries the oldest failed unit.</summary>
    void LoadFailAds();

    /// <summary>Shows an ad of <paramref name="type"/>; the callback says whether something was shown.</summary>
    void ShowAds(AdsType type, Action<bool> callback);
}
