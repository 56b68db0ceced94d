using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Services.Ads;

/// <summary>Hands a show request that no ad can serve to the self-promotion overlay.</summary>
public sealed class VitialFallback : IVitialFallback
{
    /// <inheritdoc />
    public void CreateVitialAd(AdsType type, Action<bool> callBack) => VitialManager.CreateVitialAd(type, callBack);
}
