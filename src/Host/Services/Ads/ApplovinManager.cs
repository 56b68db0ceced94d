using System.Globalization;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Services.Ads;

/// <summary>
/// Drives the mobile ads service for interstitial and rewarded ads: keeps the configured units with their load
/// status, loads them, holds at most one loaded ad per format, shows it on request, reloads after every show and
/// retries failed units one at a time. A request that no loaded ad can serve goes to the self-promotion.
/// Every step is reported through the event sender given at creation (the SDK's catalogue). Main thread only.
/// </summary>
public sealed class ApplovinManager
{
    /// <summary>All configured units, interstitials first, in configuration order.</summary>
    public List<AdsStruct> adsList = [];

    /// <summary>Unit ids waiting for a load retry, oldest first; may hold the same id more than once.</summary>
    public List<string> failList = [];

    /// <summary>The callback of the ad now on screen (the most recent show), or none.</summary>
    public Action<bool>? onHide;

    /// <summary>True once the mobile ads service has finished initialising.</summary>
    public bool isInit;

    /// <summary>True once revenue was reported for the rewarded ad on screen, or a rewarded self-promotion completed.</summary>
    public bool receiveReward;

    private readonly IAdsService _service;
    private readonly Action<string, string, string> _sendEvent;

    // Each shown ad keeps its own request's callback, so a second show (of the other format) or a reload
    // while an ad is on screen can never lose the first request's answer.
    private readonly Dictionary<IFullScreenAd, Action<bool>> _onScreen = new(ReferenceEqualityComparer.Instance);

    private string _interstitialId = string.Empty;
    private string _rewardedId = string.Empty;
    private IFullScreenAd? _interstitialAd;
    private IFullScreenAd? _rewardedAd;

    /// <summary>Creates the manager over <paramref name="service"/>, reporting through <paramref name="sendEvent"/>(name, id, reason).</summary>
    public ApplovinManager(IAdsService service, Action<string, string, string> sendEvent, IVitialFallback? vitial = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(sendEvent);
        _service = service;
        _sendEvent = sendEvent;
        this.vitial = vitial;
    }

    /// <summary>The self-promotion that takes requests no loaded ad can serve; without one such requests call back false.</summary>
    public IVitialFallback? vitial { get; set; }

    /// <summary>The interstitial unit most recently passed to <see cref="LoadAds"/>.</summary>
    public string InterstitialId => _interstitialId;

    /// <summary>The rewarded unit most recently passed to <see cref="LoadAds"/>.</summary>
    public string RewardedId => _rewardedId;

    /// <summary>True while an interstitial is held.</summary>
    public bool HasInterstitial => _interstitialAd is not null;

    /// <summary>True while a rewarded ad is held.</summary>
    public bool HasRewarded => _rewardedAd is not null;

    /// <summary>Initialises the mobile ads service; sets <see cref="isInit"/> when it reports completion.</summary>
    public void Init() => _service.Initialize(() =>
    {
        isInit = true;
        Log.Debug("SDKManage InitializeSdk complete");
    });

    /// <summary>Adds one configured entry of the form network + "-" + unit id; an entry without "-" is refused with an error line.</summary>
    public void AddAdsItem(string str, AdsType type, AdsStatus status)
    {
        var dash = str?.IndexOf('-', StringComparison.Ordinal) ?? -1;
        if (dash < 0)
        {
            // A malformed configuration entry must not take the rest of the unit list down with it.
            Log.Error("SDKManage ad unit \"" + str + "\" is not of the form network-unitid; skipped");
            return;
        }

        adsList.Add(new AdsStruct { platform = str![..dash], id = str[(dash + 1)..], type = type, status = status });
    }

    /// <summary>Loads the unit at <paramref name="index"/> of <see cref="adsList"/>.</summary>
    public void LoadAds(int index)
    {
        Log.Debug("SDKManage init LoadAds " + index.ToString(CultureInfo.InvariantCulture));
        if (index < 0 || index >= adsList.Count)
        {
            Log.Error("SDKManage LoadAds: no ad unit at " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var unit = adsList[index];
        switch (unit.type)
        {
            case AdsType.INTERSTITIAL:
                _sendEvent("interstitial_ads_request", unit.id, string.Empty);
                _interstitialId = unit.id;
                LoadInterstitialAd(unit.id);
                break;
            case AdsType.REWARDED:
                _sendEvent("reward_ads_request", unit.id, string.Empty);
                _rewardedId = unit.id;
                LoadRewardedAd(unit.id);
                break;
        }
    }

    /// <summary>Retries the oldest failed unit; nothing when none failed.</summary>
    public void LoadFailAds()
    {
        if (failList.Count == 0)
        {
            return;
        }

        var id = failList[0];
        var unit = FindAdsById(id);
        if (unit is null)
        {
            return;
        }

        switch (unit.type)
        {
            case AdsType.REWARDED:
                _sendEvent("reward_ads_request", unit.id, string.Empty);
                LoadRewardedAd(unit.id);
                break;
            case AdsType.INTERSTITIAL:
                _sendEvent("interstitial_ads_request", unit.id, string.Empty);
                LoadInterstitialAd(unit.id);
                break;
        }

        Log.Debug("SDKManage Load Fail Ads " + id);

        // The load may have failed synchronously and put the id back already; remove the entry retried, the first.
        failList.RemoveAt(0);
    }

    /// <summary>The first configured unit whose id equals <paramref name="id"/> exactly, or none.</summary>
    public AdsStruct? FindAdsById(string id) => adsList.Find(a => string.Equals(a.id, id, StringComparison.Ordinal));

    /// <summary>One load of one interstitial unit; the held interstitial is discarded first.</summary>
    public void LoadInterstitialAd(string unit)
    {
        Discard(ref _interstitialAd);
        Log.Debug("Loading the interstitial ad.");
        _service.LoadInterstitialAd(unit, (ad, error) => OnLoaded(AdsType.INTERSTITIAL, unit, ad, error));
    }

    /// <summary>One load of one rewarded unit; the held rewarded ad is discarded first.</summary>
    public void LoadRewardedAd(string unit)
    {
        Discard(ref _rewardedAd);
        Log.Debug("Loading the rewarded ad.");
        _service.LoadRewardedAd(unit, (ad, error) => OnLoaded(AdsType.REWARDED, unit, ad, error));
    }

    /// <summary>Attaches the interstitial handlers to a newly loaded ad.</summary>
    public void RegisterEventHandlers(IFullScreenAd ad, AdsType type)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (type == AdsType.REWARDED)
        {
            ad.OnAdPaid += v =>
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", v.ValueMicros, v.CurrencyCode));
                _sendEvent("reward_ads_showed", _rewardedId, string.Empty);
                receiveReward = true;
            };
            ad.OnAdImpressionRecorded += () => Log.Debug("Rewarded ad recorded an impression.");
            ad.OnAdClicked += () => _sendEvent("reward_ads_clicked", _rewardedId, string.Empty);
            ad.OnAdFullScreenContentOpened += () => Log.Debug("Rewarded ad full screen content opened.");
            ad.OnAdFullScreenContentClosed += () =>
            {
                Log.Debug("Rewarded ad full screen content closed.");
                _sendEvent("reward_ads_closed", _rewardedId, string.Empty);
                Finish(ad, AdsType.REWARDED);
            };
            ad.OnAdFullScreenContentFailed += error =>
            {
                Log.Error("Rewarded ad failed to open full screen content with error : " + error);
                _sendEvent("reward_ads_show_failed", _rewardedId, string.Empty);
                Finish(ad, AdsType.REWARDED);
            };
            return;
        }

        ad.OnAdPaid += v =>
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", v.ValueMicros, v.CurrencyCode));
            _sendEvent("interstitial_ads_showed", _interstitialId, string.Empty);
        };
        ad.OnAdImpressionRecorded += () => Log.Debug("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => _sendEvent("interstitial_ads_clicked", _interstitialId, string.Empty);
        ad.OnAdFullScreenContentOpened += () => Log.Debug("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Debug("Interstitial ad full screen content closed.");
            _sendEvent("interstitial_ads_closed", _interstitialId, string.Empty);
            Finish(ad, AdsType.INTERSTITIAL);
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            _sendEvent("interstitial_ads_show_failed", _interstitialId, error ?? string.Empty);
            Finish(ad, AdsType.INTERSTITIAL);
        };
    }

    /// <summary>Shows the held ad of <paramref name="type"/> when it can be shown, else hands the request to the self-promotion.</summary>
    public void ShowAds(AdsType type, Action<bool>? callback)
    {
        if (type == AdsType.REWARDED)
        {
            if (_rewardedAd is { } rewarded && rewarded.CanShowAd())
            {
                _sendEvent("reward_ads_placement", string.Empty, string.Empty);
                Log.Debug("Showing Rewarded ad.");
                Show(rewarded, callback);
                return;
            }

            Log.Error("Rewarded ad is not ready yet.");
        }
        else if (type == AdsType.INTERSTITIAL)
        {
            if (_interstitialAd is { } interstitial && interstitial.CanShowAd())
            {
                _sendEvent("interstitial_ads_placement", string.Empty, string.Empty);
                Log.Debug("Showing interstitial ad.");
                Show(interstitial, callback);
                return;
            }

            Log.Error("Interstitial ad is not ready yet.");
        }

        if (vitial is { } fallback)
        {
            fallback.CreateVitialAd(type, callback ?? (static _ => { }));
            return;
        }

        Log.Error("SDKManage no self-promotion to show in place of the ad");
        callback?.Invoke(false);
    }

    private void Show(IFullScreenAd ad, Action<bool>? callback)
    {
        var answer = callback ?? (static _ => { });
        onHide = answer;
        _onScreen[ad] = answer;
        ad.Show();
    }

    private void OnLoaded(AdsType type, string unit, IFullScreenAd? ad, string? error)
    {
        var rewarded = type == AdsType.REWARDED;
        if (ad is null || error is not null)
        {
            // An ad object that came with an error is not usable; release it.
            ad?.Destroy();
            var text = error ?? "no ad was returned";
            Log.Error((rewarded ? "Rewarded" : "Interstitial") + " ad failed to load an ad with error : " + text);
            var failed = rewarded ? "reward_ads_loaded_failed" : "interstitial_ads_loaded_failed";
            if (FindAdsById(unit) is { } found)
            {
                found.status = AdsStatus.Fail;
                if (failList.Count > 0 && failList[0] == unit)
                {
                    _sendEvent(failed, unit, text);
                    return;
                }

                failList.Add(unit);
            }

            _sendEvent(failed, unit, text);
            return;
        }

        Log.Debug((rewarded ? "Rewarded" : "Interstitial") + " ad loaded with response : " + ad.ResponseInfo);
        if (rewarded)
        {
            // A slower earlier load may land on an ad that a later one already delivered; the older is released.
            Discard(ref _rewardedAd);
            _rewardedAd = ad;
        }
        else
        {
            Discard(ref _interstitialAd);
            _interstitialAd = ad;
        }

        if (FindAdsById(unit) is { } ready)
        {
            ready.status = AdsStatus.Ready;
        }

        _sendEvent(rewarded ? "reward_ads_loaded" : "interstitial_ads_loaded", unit, string.Empty);
        RegisterEventHandlers(ad, type);
    }

    private void Finish(IFullScreenAd ad, AdsType type)
    {
        // The ad's own request is answered exactly once, whatever else happened while it was on screen.
        _onScreen.Remove(ad, out var callback);
        if (!ReferenceEquals(ad, type == AdsType.REWARDED ? _rewardedAd : _interstitialAd))
        {
            ad.Destroy();
        }

        if (type == AdsType.REWARDED)
        {
            if (_rewardedId.Length > 0)
            {
                LoadRewardedAd(_rewardedId);
            }
            else
            {
                Discard(ref _rewardedAd);
            }

            receiveReward = false;
        }
        else if (_interstitialId.Length > 0)
        {
            LoadInterstitialAd(_interstitialId);
        }
        else
        {
            Discard(ref _interstitialAd);
        }

        if (ReferenceEquals(onHide, callback) || _onScreen.Count == 0)
        {
            onHide = null;
        }

        callback?.Invoke(true);
    }

    private void Discard(ref IFullScreenAd? held)
    {
        if (held is null)
        {
            return;
        }

        // An ad on screen stays alive until it closes; it is destroyed then.
        if (!_onScreen.ContainsKey(held))
        {
            held.Destroy();
        }

        held = null;
    }
}
