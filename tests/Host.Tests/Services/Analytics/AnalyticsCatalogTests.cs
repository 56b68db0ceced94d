/*
 * Pins down what AnalyticsCatalog sends for an event name: which parameters, in what order, and
 * which summary event goes ahead of it. Tests set the catalogue's public counters, times and
 * reason, move the root's clock by hand, call Send, and compare the recorded calls as text.
 * Placements and impressions change the counters that later events report, so the order of the
 * Send calls matters. The sub-app id and click count come from preferences.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Analytics;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Services.Analytics;

public sealed class AnalyticsCatalogTests : IDisposable
{
    private const string Vesk = "PHGP-Phone-Vitial-v1.0";

    private readonly ServiceTestRoot _root = new();
    private readonly RecordingAnalyticsService _service = new();
    private readonly AnalyticsCatalog _catalog;

    /// <summary>
    /// The services are registered before the catalogue is made. The catalogue also takes its start
    /// time here, so the clock must not be moved earlier; intervals in the tests count from this
    /// point.
    /// </summary>
    public AnalyticsCatalogTests()
    {
        ContextServices.Use<IAnalyticsService>(_service);
        ContextServices.Use<ICrashReportingService>(_service);
        AnalyticsManager.analyticsReady = true;
        _catalog = new AnalyticsCatalog();
    }

    public void Dispose() => _root.Dispose();

    private long StartMs => ServiceTestRoot.Start.ToUnixTimeMilliseconds();

    /// <summary>
    /// Each row holds an event name, a failure reason and the expected texts, based on the state
    /// set in the test below. Requests report the stored numbers 2 and 5, while placements raise
    /// them first, to 3 and 6. Shown events raise the impression counts from 1 and 4 to 2 and 5,
    /// but closed events report them unchanged. A name outside the catalogue goes out without
    /// parameters, and matching is case-sensitive, as the last row shows.
    /// </summary>
    public static TheoryData<string, string, string[]> Catalogue => new()
    {
        { "interstitial_ads_request", "", ["interstitial_ads_request ads_id=unit ads_number=2 time_interval=12"] },
        { "reward_ads_request", "", ["reward_ads_request ads_id=unit ads_number=5 time_interval=12"] },
        { "interstitial_ads_loaded", "", ["interstitial_ads_loaded ads_id=unit ads_number=2"] },
        { "reward_ads_loaded", "", ["reward_ads_loaded ads_id=unit ads_number=5"] },
        { "reward_ads_loaded_failed", "No fill", ["reward_ads_loaded_failed ads_id=unit ads_number=5 failed_reason=No fill"] },
        { "interstitial_ads_placement", "", ["interstitial_ads_placement ads_number=3 time_interval=12"] },
        { "reward_ads_placement", "", ["reward_ads_placement ads_number=6 time_interval=12"] },
        {
            "interstitial_ads_showed", "",
            [
                "ads_showed ads_id=unit ads_number=2 time_interval=12 ad_placement=level_end ads_showed_times=2 sub_app_id=puzzle",
                "interstitial_ads_showed ads_id=unit ads_number=2 time_interval=12 ad_placement=level_end",
            ]
        },
        {
            "reward_ads_showed", "",
            [
                "ads_showed ads_id=unit ads_number=5 time_interval=12 ad_placement=level_end ads_showed_times=5 sub_app_id=puzzle",
                "reward_ads_showed ads_id=unit ads_number=5 time_interval=12",
            ]
        },
        {
            "interstitial_ads_show_failed", "Ad not ready",
            [
                "ads_show_failed ads_number=2 time_interval=12 failed_reason=Ad not ready ad_placement=level_end sub_app_id=puzzle",
                "interstitial_ads_show_failed ads_id=unit ads_number=2 time_interval=12 failed_reason=Ad not ready",
            ]
        },
        { "reward_ads_clicked", "", ["reward_ads_clicked ads_id=unit ads_number=5"] },
        {
            "interstitial_ads_closed", "",
            [
                "ads_closed ads_id=unit ads_number=2 time_interval=12 ad_placement=level_end ads_showed_times=1 sub_app_id=puzzle",
                "interstitial_ads_closed ads_id=unit ads_number=2",
            ]
        },
        {
            "reward_ads_closed", "",
            [
                "ads_closed ads_id=unit ads_number=5 time_interval=12 ad_placement=level_end ads_showed_times=4 sub_app_id=puzzle ad_rewarded=no",
                "reward_ads_closed ads_id=unit ads_number=5",
            ]
        },
        { "vesk_vitial_video_showed", "", ["vesk_vitial_video_showed ads_id=" + Vesk + " name=unit"] },
        { "vesk_vitial_image_closed", "", ["vesk_vitial_image_closed ads_id=" + Vesk + " name=unit view_time=7"] },
        { "vesk_vitial_video_download_start", "", ["vesk_vitial_video_download_start ads_id=" + Vesk + " name=unit"] },
        { "vesk_vitial_image_download_success", "", ["vesk_vitial_image_download_success ads_id=" + Vesk + " name=unit"] },
        { "rc_complete", "", ["rc_complete start_time=3 end_time=12"] },
        { "rc_timeout", "", ["rc_timeout start_time=3 end_time=12"] },
        { "system_rate_us", "", ["system_rate_us"] },
        { "Interstitial_ads_request", "", ["Interstitial_ads_request"] },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Send_FillsEachEventsParameters_AndSendsItsSummaryFirst(string eventName, string reason, string[] expected)
    {
        // The two formats get different numbers and impression counts, so a value taken from the
        // wrong format changes the text.
        _catalog.interstitial_number = 2;
        _catalog.reward_number = 5;
        _catalog.interstitial_show_times = 1;
        _catalog.reward_show_times = 4;
        _catalog.showReason = "level_end";
        _catalog.vesk_ads_id = Vesk;
        // With the clock at 12,999 ms this leaves 7,999 ms of viewing, reported as view_time=7.
        _catalog.viewStartTime = StartMs + 5000;
        // Sits 3,999 ms after the start, so start_time comes out as 3.
        _catalog.configDownloadStartTime = StartMs + 3999;
        Preferences.SetString("sub_app_id", "puzzle");
        // One millisecond short of 13 s: seconds are cut, not rounded, so time_interval and
        // end_time are 12.
        _root.Time.Advance(TimeSpan.FromMilliseconds(12_999));

        _catalog.Send(eventName, "unit", reason);

        Assert.Equal(expected, _service.Texts());
        // The service has separate calls for no parameter, one parameter and an array, and the
        // form used must match the count.
        Assert.All(_service.Calls, c => Assert.Equal(
            c.Parameters.Count switch { 0 => RecordingAnalyticsService.NoParameters, 1 => RecordingAnalyticsService.OneParameter, _ => RecordingAnalyticsService.ParameterArray },
            c.Form));
    }

    /// <summary>
    /// Requests sent before the first placement report 0. The placement raises the number to 1 and
    /// later requests repeat it, so the number counts placements, not requests. Two impressions
    /// under that placement report 1 and then 2.
    /// </summary>
    [Fact]
    public void Counters_StartAtZero_TheFirstPlacementReportsOne()
    {
        _catalog.Send("interstitial_ads_request", "i", "");
        _catalog.Send("reward_ads_request", "r", "");
        _catalog.Send("interstitial_ads_placement", "", "");
        _catalog.Send("interstitial_ads_request", "i", "");
        _catalog.Send("interstitial_ads_showed", "i", "");
        _catalog.Send("interstitial_ads_showed", "i", "");

        Assert.Equal(
            [
                "interstitial_ads_request ads_id=i ads_number=0 time_interval=0",
                "reward_ads_request ads_id=r ads_number=0 time_interval=0",
                "interstitial_ads_placement ads_number=1 time_interval=0",
                "interstitial_ads_request ads_id=i ads_number=1 time_interval=0",
                "ads_showed ads_id=i ads_number=1 time_interval=0 ad_placement= ads_showed_times=1 sub_app_id=",
                "interstitial_ads_showed ads_id=i ads_number=1 time_interval=0 ad_placement=",
                "ads_showed ads_id=i ads_number=1 time_interval=0 ad_placement= ads_showed_times=2 sub_app_id=",
                "interstitial_ads_showed ads_id=i ads_number=1 time_interval=0 ad_placement=",
            ],
            _service.Texts());
        // The rewarded request changed nothing, so both rewarded counters are still 0.
        Assert.Equal((1, 0, 2, 0), (_catalog.interstitial_number, _catalog.reward_number, _catalog.interstitial_show_times, _catalog.reward_show_times));
    }

    [Fact]
    public void SubappClickReason_CountsRewardedPlacements_AndAddsTimesToTheSummaries()
    {
        _catalog.showReason = "subapp_click";
        // Starts at 2; the interstitial placement leaves it alone and the rewarded one raises it
        // to 3, which the summaries then report as times=3. The format's own events do not carry
        // it.
        Preferences.SetInt("subapp_click_times", 2);
        Preferences.SetString("sub_app_id", "coloring");

        _catalog.Send("interstitial_ads_placement", "", "");
        _catalog.Send("reward_ads_placement", "", "");
        _catalog.Send("reward_ads_showed", "r", "");
        _catalog.Send("reward_ads_show_failed", "r", "");

        Assert.Equal(3, Preferences.GetInt("subapp_click_times"));
        Assert.Equal(
            [
                "interstitial_ads_placement ads_number=1 time_interval=0",
                "reward_ads_placement ads_number=1 time_interval=0",
                "ads_showed ads_id=r ads_number=1 time_interval=0 ad_placement=subapp_click ads_showed_times=1 sub_app_id=coloring times=3",
                "reward_ads_showed ads_id=r ads_number=1 time_interval=0",
                "ads_show_failed ads_number=1 time_interval=0 failed_reason= ad_placement=subapp_click sub_app_id=coloring times=3",
                "reward_ads_show_failed ads_id=r ads_number=1 time_interval=0 failed_reason=",
            ],
            _service.Texts());
    }

    [Theory]
    [InlineData(true, "yes")]
    [InlineData(false, "no")]
    public void RewardClosed_ReportsWhetherTheRewardWasEarned_AsSeenAtTheCall(bool earned, string expected)
    {
        var flag = earned;
        // The catalogue asks this function for the reward state, so the lambda reads the
        // variable's value at the moment of the call.
        _catalog.receiveReward = () => flag;

        _catalog.Send("reward_ads_closed", "r", "");
        // Changed after Send to show that the value was taken during the call; a later read would
        // report the opposite.
        flag = !earned;

        // The first text is the ads_closed summary, which carries the reward flag as its last
        // parameter.
        Assert.EndsWith(" ad_rewarded=" + expected, _service.Texts()[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A click on the promotion leaves the game, so it sends back_to_game_after_ads_out_app ahead
    /// of the click event and adds an impression to the requested format. Rewarded goes from 3 to 4
    /// and interstitial from 8 to 9; a banner changes neither and leaves both counters out of the
    /// event.
    /// </summary>
    [Theory]
    [InlineData(AdsType.REWARDED, " ads_number=7 ads_showed_times=4", 8, 4)]
    [InlineData(AdsType.INTERSTITIAL, " ads_number=2 ads_showed_times=9", 9, 3)]
    [InlineData(AdsType.BANNER, "", 8, 3)]
    public void SelfPromotionClick_CountsAnImpressionOfTheRequestedFormat(AdsType format, string counters, int interstitialShown, int rewardShown)
    {
        _catalog.adsType = format;
        _catalog.vesk_ads_id = Vesk;
        _catalog.showReason = "home";
        (_catalog.interstitial_number, _catalog.interstitial_show_times) = (2, 8);
        (_catalog.reward_number, _catalog.reward_show_times) = (7, 3);
        // The clock has not moved before this event, so the 4.5 s that follow count for both the
        // interval and the view time, each cut to 4.
        _catalog.Send("vesk_vitial_video_showed", "promo1-rank2", "");
        _root.Time.Advance(TimeSpan.FromSeconds(4.5));

        _catalog.Send("vesk_vitial_video_clicked", "promo1-rank2", "");

        Assert.Equal(
            [
                "vesk_vitial_video_showed ads_id=" + Vesk + " name=promo1-rank2",
                "back_to_game_after_ads_out_app ads_id=" + Vesk + " time_interval=4 ad_placement=home sub_app_id=" + counters,
                "vesk_vitial_video_clicked ads_id=" + Vesk + " name=promo1-rank2 view_time=4",
            ],
            _service.Texts());
        Assert.Equal((interstitialShown, rewardShown), (_catalog.interstitial_show_times, _catalog.reward_show_times));
    }

    /// <summary>
    /// The task sends before its first wait, so the event is recorded before StartTask returns and
    /// does not depend on a later frame.
    /// </summary>
    [Fact]
    public void SendCatalogEvent_SendsInsideTheCall_ThenEndsAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("SDKManager").AddComponent<TaskOwner>();

        var task = owner.StartTask(_catalog.SendCatalogEvent("reward_ads_placement", "", ""));

        Assert.Equal(["reward_ads_placement ads_number=1 time_interval=0"], _service.Texts());
        // The task is still waiting for the end of the frame; one step finishes it, and the single
        // call below shows that nothing is sent twice.
        Assert.True(task.IsRunning);
        host.Step();
        Assert.False(task.IsRunning);
        Assert.Single(_service.Calls);
    }

    [Fact]
    public void StartTime_IsTakenWhenTheCatalogueIsMade()
    {
        // Moved before the second catalogue is made, so that its start time differs from that of
        // the one in the constructor.
        _root.Time.Advance(TimeSpan.FromSeconds(30));
        var later = new AnalyticsCatalog();
        _root.Time.Advance(TimeSpan.FromSeconds(61.9));

        later.Send("reward_ads_request", "r", "");

        Assert.Equal(StartMs + 30_000, later.startTime);
        // The interval counts from the new catalogue's own start: 61.9 s cut to 61, not the 91 s
        // since the root's start.
        Assert.Equal("reward_ads_request ads_id=r ads_number=0 time_interval=61", Assert.Single(_service.Texts()));
    }

    /// <summary>
    /// Adds nothing of its own; StartTask is called on a component, so the test needs one to attach
    /// to a scene object.
    /// </summary>
    private sealed class TaskOwner : Behaviour
    {
    }
}
