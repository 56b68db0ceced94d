namespace Playhouse.Host.Services.Ads;

/// <summary>
/// The mobile ads service: initialisation and loading of interstitial and rewarded ads by unit id. Every callback
/// and every event of a loaded ad is raised on the main thread; a backend whose SDK reports elsewhere posts there first.
/// </summary>
public interface IAdsService
{
    /// <summary>Initialises the service; <paramref name="onComplete"/> is called once when it is done.</summary>
    void Initialize(Action onComplete);

    /// <summary>Loads one interstitial of <paramref name="unitId"/>; <paramref name="onLoaded"/> receives the ad, or none and the error text.</summary>
    void LoadInterstitialAd(string unitId, Action<IFullScreenAd?, string?> onLoaded);

    /// <summary>Loads one rewarded ad of <paramref name="unitId"/>; <paramref name="onLoaded"/> receives the ad, or none and the error text.</summary>
    void LoadRewardedAd(string unitId, Action<IFullScreenAd?, string?> onLoaded);
}
