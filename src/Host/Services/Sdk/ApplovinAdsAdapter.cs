using Playhouse.Host.Services.Ads;
using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Services.Sdk;

/// <summary>Lets the SDK layer drive the ad manager through the few members it uses.</summary>
public sealed class ApplovinAdsAdapter(ApplovinManager manager) : IApplovinAds
{
    /// <summary>The ad manager behind the adapter.</summary>
    public ApplovinManager Manager { get; } = manager ?? throw new ArgumentNullException(nameof(manager));

    /// <inheritdoc />
    public bool isInit => Manager.isInit;

    /// <inheritdoc />
    public int AdsCount => Manager.adsList.Count;

    /// <inheritdoc />
    public void Init() => Manager.Init();

    /// <inheritdoc />
    public void AddAdsItem(string str, AdsType type) => Manager.AddAdsItem(str, type, AdsStatus.Wait);

    /// <inheritdoc />
    public AdsType AdsTypeAt(int index) => Manager.adsList[index].type;

    /// <inheritdoc />
    public void LoadAds(int index) => Manager.LoadAds(index);

    /// <inheritdoc />
    public void LoadFailAds() => Manager.LoadFailAds();

    /// <inheritdoc />
    public void ShowAds(AdsType type, Action<bool> callback) => Manager.ShowAds(type, callback);
}
