namespace Playhouse.Host.Services.Ads;

/// <summary>A loaded interstitial or rewarded ad of the ads service: shown once, then destroyed.</summary>
public interface IFullScreenAd
{
    /// <summary>Revenue was reported for the ad.</summary>
    event Action<AdValue>? OnAdPaid;

    /// <summary>An impression was recorded.</summary>
    event Action? OnAdImpressionRecorded;

    /// <summary>The player clicked the ad.</summary>
    event Action? OnAdClicked;

    /// <summary>The full-screen content opened.</summary>
    event Action? OnAdFullScreenContentOpened;

    /// <summary>The full-screen content closed.</summary>
    event Action? OnAdFullScreenContentClosed;

    /// <summary>The full-screen content could not open; the argument is the error text.</summary>
    event Action<string>? OnAdFullScreenContentFailed;

    /// <summary>The unit the ad was loaded for.</summary>
    string UnitId { get; }

    /// <summary>What the network answered the load with, for the log.</summary>
    string ResponseInfo { get; }

    /// <summary>True while the ad is loaded, not shown yet and not destroyed.</summary>
    bool CanShowAd();

    /// <summary>Shows the ad; the outcome arrives through the events.</summary>
    void Show();

    /// <summary>Releases the ad; it raises no event afterwards.</summary>
    void Destroy();
}
