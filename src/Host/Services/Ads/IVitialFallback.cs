using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Services.Ads;

/// <summary>
/// Takes a show request that no loaded ad can serve: the self-promotion shows one of the studio's own
/// promotions instead, and calls back true when it finished normally, false when it could show nothing.
/// </summary>
public interface IVitialFallback
{
    /// <summary>Shows a self-promotion in place of an ad of <paramref name="type"/>; <paramref name="callBack"/> is invoked once.</summary>
    void CreateVitialAd(AdsType type, Action<bool> callBack);
}
