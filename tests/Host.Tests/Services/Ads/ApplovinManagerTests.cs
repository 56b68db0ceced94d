/*
 * Checks how ApplovinManager loads, retries, shows and replaces ads over a simulated network. Each
 * test builds its own AdsFixture, whose Start initialises the manager, adds the units and loads
 * them one second apart. Load results arrive as the fixture's host runs, so a test can look at the
 * state between a request and its result. Outcomes are read from the network's requests and live
 * ads, the manager's lists and flags, the analytics events, and Answers, which collects the values
 * passed to the callbacks of Show.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Ads;
using Playhouse.Host.Services.Analytics;
using Xunit;

namespace Playhouse.Host.Tests.Services.Ads;

public sealed class ApplovinManagerTests
{
    /// <summary>
    /// Loads succeed after 0.5 s, inside the one second Start leaves between units, so each result
    /// is in before the next load begins. Tests vary it with "with", which makes a copy and leaves
    /// this shared value alone.
    /// </summary>
    private static readonly TestAdNetworkOptions Filled = new() { FillRate = 1, LoadSeconds = 0.5f };

    /// <summary>
    /// Entries are split into platform and id, so "admob-i1" becomes admob and i1. One slot per
    /// format is at work here: i2 shares the interstitial slot with i1, while r1 has its own and is
    /// not affected by the failure.
    /// </summary>
    [Fact]
    public void Units_LoadInOrder_AFailingUnitIsRetriedAlone_AndItsFormatFallsBack()
    {
        using var ads = new AdsFixture(Filled with { FailingUnits = ["i2"] });
        ads.Start(("admob-i1", AdsType.INTERSTITIAL), ("admob-i2", AdsType.INTERSTITIAL), ("max-r1", AdsType.REWARDED));

        Assert.Equal(["i1", "i2", "r1"], ads.Network.LoadRequests);
        Assert.Equal(
            [("admob", "i1", AdsStatus.Ready), ("admob", "i2", AdsStatus.Fail), ("max", "r1", AdsStatus.Ready)],
            ads.Manager.adsList.Select(a => (a.platform, a.id, a.status)));
        Assert.All(ads.Manager.adsList, a => Assert.Equal(-1, a.revenue));
        Assert.Equal(["i2"], ads.Manager.failList);

        // i1's ad was discarded when i2 started; i2 failed, so no interstitial is held.
        Assert.False(ads.Manager.HasInterstitial);
        Assert.True(ads.Manager.HasRewarded);
        // The one live ad is r1, which shows that i1's ad was really released and not merely
        // forgotten by the manager.
        Assert.Equal(1, ads.Network.LiveAds);
        Assert.Equal(
            ["interstitial_ads_request", "interstitial_ads_loaded", "interstitial_ads_request", "interstitial_ads_loaded_failed", "reward_ads_request", "reward_ads_loaded"],
            ads.Events);
        var failed = ads.Analytics.Calls.Single(c => c.Name == "interstitial_ads_loaded_failed");
        Assert.Contains(failed.Parameters, p => p.Name == "ads_id" && p.Value == "i2");
        Assert.Contains(failed.Parameters, p => p.Name == "failed_reason" && p.Value.Contains("injected", StringComparison.Ordinal));

        // Each retry takes the oldest entry; a failing retry puts the id back at the end.
        for (var round = 0; round < 3; round++)
        {
            ads.Manager.LoadFailAds();
            // The id leaves the list as soon as the retry starts and comes back only when the
            // failure arrives 0.5 s later, so a retry under way cannot be started twice from the
            // list.
            Assert.Empty(ads.Manager.failList);
            ads.Host.RunFor(1f);
            Assert.Equal(["i2"], ads.Manager.failList);
        }

        // Three loads from Start, then one for each of the three retries; i1 and r1 are not loaded
        // again.
        Assert.Equal(["i1", "i2", "r1", "i2", "i2", "i2"], ads.Network.LoadRequests);
        Assert.Contains(ads.Root.Messages(LogLevel.Debug), m => m == "SDKManage Load Fail Ads i2");
        Assert.Contains(ads.Root.Messages(LogLevel.Debug), m => m == "SDKManage init LoadAds 2");
        Assert.Contains(ads.Root.Messages(LogLevel.Debug), m => m == "SDKManage InitializeSdk complete");

        // Clears the events of the loading phase so that the check below covers the show request
        // alone.
        ads.Analytics.Clear();
        ads.Show(AdsType.INTERSTITIAL);
        Assert.Equal([AdsType.INTERSTITIAL], ads.Vitial.Requests);
        // The true comes from the self-promotion, whose Answer is true by default; with no ad
        // held, the request is passed on to it.
        Assert.Equal([true], ads.Answers);
        Assert.DoesNotContain("interstitial_ads_placement", ads.Events);
        Assert.Contains(ads.Root.Messages(LogLevel.Error), m => m == "Interstitial ad is not ready yet.");
    }

    /// <summary>
    /// With nothing filled, each retry moves the first id to the end: a,b,c becomes b,c,a, then
    /// c,a,b, then a,b,c, and the fourth retry leaves b,c,a.
    /// </summary>
    [Fact]
    public void FailedUnits_AreRetriedInTurn_OldestFirst()
    {
        using var ads = new AdsFixture(Filled with { FillRate = 0 });
        ads.Start(("admob-a", AdsType.INTERSTITIAL), ("admob-b", AdsType.INTERSTITIAL), ("admob-c", AdsType.REWARDED));
        Assert.Equal(["a", "b", "c"], ads.Manager.failList);

        for (var i = 0; i < 4; i++)
        {
            ads.Manager.LoadFailAds();
            ads.Host.RunFor(1f);
        }

        Assert.Equal(["a", "b", "c", "a", "b", "c", "a"], ads.Network.LoadRequests);
        Assert.Equal(["b", "c", "a"], ads.Manager.failList);
        // Unit c is the only rewarded one; it fails once in Start and once in the third retry.
        Assert.Equal(2, ads.Events.Count(e => e == "reward_ads_loaded_failed"));
    }

    [Fact]
    public void AFailureOfTheUnitFirstInLine_IsReported_ButNotQueuedTwice()
    {
        using var ads = new AdsFixture(Filled with { FailingUnits = ["i2"] });
        ads.Start(("admob-i1", AdsType.INTERSTITIAL), ("admob-i2", AdsType.INTERSTITIAL));
        // Start leaves i2 alone in the list, and i1 is put behind it. If the next failure removed
        // i2 and added it again, the order would become i1, i2, so the check on order covers that
        // case too.
        ads.Manager.failList.Add("i1");

        ads.Manager.LoadAds(1);
        ads.Host.RunFor(1f);

        Assert.Equal(["i2", "i1"], ads.Manager.failList);
        // Both failures are reported, the one in Start and the repeated one, although only the
        // first added an entry.
        Assert.Equal(2, ads.Events.Count(e => e == "interstitial_ads_loaded_failed"));
    }

    /// <summary>
    /// The slow load starts at 0 s and is due at 2 s; the fast one starts at 1 s and is due at 1.2
    /// s. The slow result therefore comes last and takes the place of the fast ad, although its
    /// load began first.
    /// </summary>
    [Fact]
    public void TheLoadWhoseResultArrivesLast_IsHeld_AndTheOtherAdIsReleased()
    {
        using var ads = new AdsFixture(Filled);
        ads.Manager.Init();
        Assert.True(ads.Host.RunUntil(() => ads.Manager.isInit, 100));
        ads.Manager.AddAdsItem("admob-slow", AdsType.INTERSTITIAL, AdsStatus.Wait);
        ads.Manager.AddAdsItem("admob-fast", AdsType.INTERSTITIAL, AdsStatus.Wait);

        // Options are changed between the two calls so that each load gets its own duration, which
        // Start cannot do.
        ads.Network.Options = Filled with { LoadSeconds = 2f };
        ads.Manager.LoadAds(0);
        ads.Host.RunFor(1f);
        ads.Network.Options = Filled with { LoadSeconds = 0.2f };
        ads.Manager.LoadAds(1);
        ads.Host.RunFor(2f);

        Assert.Equal(1, ads.Network.LiveAds);
        ads.Show(AdsType.INTERSTITIAL);
        Assert.NotNull(ads.Network.Overlay);
        // The overlay's name ends in the unit id; the leading space keeps a longer id with the
        // same ending from matching.
        Assert.EndsWith(" slow", ads.Network.Overlay.SceneObject.Name, StringComparison.Ordinal);
        Assert.Empty(ads.Vitial.Requests);
    }

    [Fact]
    public void RewardedAd_Shows_OnTopOfEverything_ThenCloses_AnswersTrueOnce_AndReloads()
    {
        using var ads = new AdsFixture(Filled);
        ads.Start(("admob-r1", AdsType.REWARDED));
        ads.Analytics.Clear();

        ads.Show(AdsType.REWARDED);
        var overlay = ads.Network.Overlay;
        Assert.NotNull(overlay);
        Assert.Equal(TestAdOverlay.SortingOrder, overlay.Canvas!.SortingOrder);
        Assert.True(overlay.Canvas.OverrideSorting);
        // The reward flag is set as soon as the ad opens. The event catalogue reads it through the
        // fixture, so it must stay set until "ads_closed" has been sent with ad_rewarded "yes",
        // and only then be reset.
        Assert.True(ads.Manager.receiveReward);
        Assert.Empty(ads.Answers);

        overlay.CreativeButton!.OnClick.Invoke();
        overlay.CloseButton!.OnClick.Invoke();
        // A second press on the close button must not answer the caller, report the close or
        // reload the unit again.
        overlay.CloseButton.OnClick.Invoke();
        ads.Host.Step();

        Assert.Equal([true], ads.Answers);
        Assert.False(overlay.IsAlive);
        Assert.Null(ads.Network.Overlay);
        Assert.False(ads.Manager.receiveReward);
        Assert.Null(ads.Manager.onHide);
        Assert.Equal(
            ["reward_ads_placement", "ads_showed", "reward_ads_showed", "reward_ads_clicked", "ads_closed", "reward_ads_closed"],
            ads.Events);
        var closed = ads.Analytics.Calls.Single(c => c.Name == "ads_closed");
        Assert.Contains(closed.Parameters, p => p.Name == "ad_rewarded" && p.Value == "yes");
        Assert.Contains(ads.Analytics.Calls.Single(c => c.Name == "reward_ads_showed").Parameters, p => p.Name == "ads_id" && p.Value == "r1");
        Assert.Contains(ads.Root.Messages(LogLevel.Debug), m => m == "Rewarded ad paid 10000 USD.");
        Assert.Contains(ads.Root.Messages(LogLevel.Debug), m => m == "Showing Rewarded ad.");

        // The closed ad is gone and the reload brings a fresh one.
        Assert.Equal(["r1", "r1"], ads.Network.LoadRequests);
        // The reload has been requested but needs 0.5 s, and only one step of 0.05 s has passed
        // since the close.
        Assert.False(ads.Manager.HasRewarded);
        ads.Host.RunFor(1f);
        Assert.True(ads.Manager.HasRewarded);
        Assert.Equal(1, ads.Network.LiveAds);

        // Showing again proves that the first show left nothing behind that blocks the next.
        ads.Show(AdsType.REWARDED);
        Assert.NotNull(ads.Network.Overlay);
        Assert.Empty(ads.Vitial.Requests);
    }

    /// <summary>
    /// The manager remembers the unit last started by LoadAds, here i2 at the end of Start. A retry
    /// through LoadFailAds does not change that, so closing i1's ad loads i2.
    /// </summary>
    [Fact]
    public void ClosedAd_ReloadsTheUnitLastStartedByLoadAds_EvenWhenTheShownAdCameFromARetry()
    {
        using var ads = new AdsFixture(Filled with { FailingUnits = ["i1"] });
        ads.Start(("admob-i1", AdsType.INTERSTITIAL), ("admob-i2", AdsType.INTERSTITIAL));
        // Lifts the injected failure so that the retry of i1 succeeds and its ad replaces the one
        // held for i2.
        ads.Network.Options = Filled;
        ads.Manager.LoadFailAds();
        ads.Host.RunFor(1f);
        Assert.Equal(AdsStatus.Ready, ads.Manager.FindAdsById("i1")!.status);

        ads.Show(AdsType.INTERSTITIAL);
        Assert.EndsWith(" i1", ads.Network.Overlay!.SceneObject.Name, StringComparison.Ordinal);
        ads.Network.Overlay.Close();

        Assert.Equal("i2", ads.Network.LoadRequests[^1]);
        Assert.Equal([true], ads.Answers);
        Assert.Contains(ads.Analytics.Calls.Single(c => c.Name == "interstitial_ads_closed").Parameters, p => p.Name == "ads_id" && p.Value == "i2");
    }

    [Fact]
    public void NothingFilled_EveryFormatFallsBack_WithoutPlacementEvents()
    {
        using var ads = new AdsFixture(Filled with { FillRate = 0 });
        ads.Start(("admob-i1", AdsType.INTERSTITIAL), ("admob-r1", AdsType.REWARDED));
        // Set to false so that the answers below can be recognised as the self-promotion's own,
        // passed through unchanged.
        ads.Vitial.Answer = false;

        ads.Show(AdsType.REWARDED);
        ads.Show(AdsType.INTERSTITIAL);
        // No banner unit was added, so a format without any units takes the same way out.
        ads.Show(AdsType.BANNER);

        Assert.Equal([AdsType.REWARDED, AdsType.INTERSTITIAL, AdsType.BANNER], ads.Vitial.Requests);
        Assert.Equal([false, false, false], ads.Answers);
        Assert.DoesNotContain(ads.Events, e => e.EndsWith("_placement", StringComparison.Ordinal));
        Assert.Null(ads.Network.Overlay);
        Assert.Contains(ads.Analytics.Calls, c => c.Name == "reward_ads_loaded_failed" && c.Parameters.Any(p => p.Name == "failed_reason" && p.Value == "No fill."));
    }

    /// <summary>
    /// Without a fallback the callback must still be called, or the caller would wait for ever.
    /// </summary>
    [Fact]
    public void WithoutASelfPromotion_ARequestNothingCanServe_AnswersFalse()
    {
        using var ads = new AdsFixture(Filled with { FillRate = 0 }, withFallback: false);
        ads.Start(("admob-i1", AdsType.INTERSTITIAL));

        ads.Show(AdsType.INTERSTITIAL);

        Assert.Equal([false], ads.Answers);
    }

    /// <summary>
    /// An ad that is held but fails to open does not go to the self-promotion: the caller gets true
    /// at once and the unit is loaded again. The failure reason is passed on for an interstitial
    /// and is empty for a rewarded ad.
    /// </summary>
    [Theory]
    [InlineData(AdsType.INTERSTITIAL, "interstitial_ads_show_failed", "Internal error: show failure injected for unit u.")]
    [InlineData(AdsType.REWARDED, "reward_ads_show_failed", "")]
    public void AdThatFailsToOpen_ReportsIt_AnswersTrue_AndReloads(AdsType type, string eventName, string reason)
    {
        using var ads = new AdsFixture(Filled with { FailShows = true });
        ads.Start(("admob-u", type));
        ads.Analytics.Clear();

        ads.Show(type);

        Assert.Equal([true], ads.Answers);
        Assert.Null(ads.Network.Overlay);
        Assert.False(ads.Manager.receiveReward);
        var failed = ads.Analytics.Calls.Single(c => c.Name == eventName);
        Assert.Contains(failed.Parameters, p => p.Name == "failed_reason" && p.Value == reason);
        Assert.Equal(["u", "u"], ads.Network.LoadRequests);
        ads.Host.RunFor(1f);
        // One live ad after the reload means that the one that failed to open was released.
        Assert.Equal(1, ads.Network.LiveAds);
    }

    [Fact]
    public void AdOnScreen_SurvivesALoadOfItsFormat_AndBothRequestsAreAnswered()
    {
        using var ads = new AdsFixture(Filled);
        ads.Start(("admob-i1", AdsType.INTERSTITIAL), ("admob-r1", AdsType.REWARDED));
        var rewardAnswers = new List<bool>();

        // Calls the manager directly with a separate list, because Show would mix this answer with
        // the interstitial's.
        ads.Manager.ShowAds(AdsType.REWARDED, rewardAnswers.Add);
        var rewarded = ads.Network.Overlay!;

        // A load of the same format while the ad is on screen must not take the ad (and its answer) away.
        ads.Manager.LoadRewardedAd("r1");
        ads.Host.RunFor(1f);
        Assert.True(rewarded.IsAlive);

        // An interstitial asked for meanwhile cannot open over it and is answered on its own.
        ads.Show(AdsType.INTERSTITIAL);
        // The refused interstitial is answered while the rewarded ad is still open, so neither
        // request waits for the other.
        Assert.Equal([true], ads.Answers);

        rewarded.Close();
        Assert.Equal([true], rewardAnswers);

        // Both formats reload; the shown ad and the one loaded meanwhile are released.
        Assert.Equal(0, ads.Network.LiveAds);
        // No time has passed since the interstitial was refused, so neither reload has arrived at
        // the count of zero. One second completes both, giving one ad per format.
        ads.Host.RunFor(1f);
        Assert.Equal(2, ads.Network.LiveAds);
        Assert.True(ads.Manager.HasInterstitial && ads.Manager.HasRewarded);
    }

    /// <summary>
    /// The entry is split at its first dash only. "nodash" has no dash and is left out of the list,
    /// while everything after "admob-" stays in the id.
    /// </summary>
    [Fact]
    public void MalformedEntry_IsSkipped_AndTheUnitIdKeepsLaterDashes()
    {
        using var ads = new AdsFixture(Filled);
        ads.Manager.AddAdsItem("nodash", AdsType.INTERSTITIAL, AdsStatus.Wait);
        ads.Manager.AddAdsItem("admob-ca-app-pub-1/2", AdsType.REWARDED, AdsStatus.Wait);

        var unit = Assert.Single(ads.Manager.adsList);
        Assert.Equal(("admob", "ca-app-pub-1/2", AdsType.REWARDED), (unit.platform, unit.id, unit.type));
        Assert.Same(unit, ads.Manager.FindAdsById("ca-app-pub-1/2"));
        // Looking up an id is case-sensitive.
        Assert.Null(ads.Manager.FindAdsById("CA-APP-PUB-1/2"));
    }

    /// <summary>
    /// The list of failures holds ids only, so a retry has to find the unit's format again to
    /// report the right event. The first retry takes i2 and the second r2.
    /// </summary>
    [Fact]
    public void ARetry_IsReportedAsARequestOfItsFormat()
    {
        using var ads = new AdsFixture(Filled with { FailingUnits = ["i2", "r2"] });
        ads.Start(("admob-i2", AdsType.INTERSTITIAL), ("max-r2", AdsType.REWARDED));
        Assert.Equal(["i2", "r2"], ads.Manager.failList);
        ads.Analytics.Clear();

        ads.Manager.LoadFailAds();
        ads.Host.RunFor(1f);
        ads.Manager.LoadFailAds();
        ads.Host.RunFor(1f);

        Assert.Equal(["interstitial_ads_request", "interstitial_ads_loaded_failed", "reward_ads_request", "reward_ads_loaded_failed"], ads.Events);
    }

    /// <summary>
    /// With one unit in the list only index 0 is valid; the rows are the nearest values on either
    /// side. The call logs an error and does not throw.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void LoadAds_OutsideTheList_LoadsNothing_AndSaysSo(int index)
    {
        using var ads = new AdsFixture(Filled);
        ads.Manager.AddAdsItem("admob-i1", AdsType.INTERSTITIAL, AdsStatus.Wait);

        ads.Manager.LoadAds(index);

        Assert.Empty(ads.Network.LoadRequests);
        Assert.Contains(ads.Root.Messages(LogLevel.Error), m => m == $"SDKManage LoadAds: no ad unit at {index}");
    }
}
