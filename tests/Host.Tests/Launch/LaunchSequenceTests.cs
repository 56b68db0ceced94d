/*
 * Drives the launch from opening the page to entering the main page and checks the analytics
 * events, stored keys, updater calls and visible state along the way. The usual order is Config,
 * Open, ExtractSubApps, then an outcome reported through the scripted updater or a budget that
 * runs out, then frames until the hand-over is done. Two clocks matter: RunFor and Step move
 * tweens and waits, while only Root.Time.Advance moves the elapsed times and the budget timer.
 * Config must come before Open, since opening the page reads the file.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.UI;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.Sdk;
using Playhouse.Host.Tests.Services;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Launch;

public sealed class LaunchSequenceTests : IDisposable
{
    /// <summary>
    /// Not readonly: tests that need another network state or language dispose this harness and put
    /// their own here, and Dispose then closes whichever is current.
    /// </summary>
    private LaunchHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Events are compared as whole strings, so a missing, extra or reordered parameter fails the
    /// test as well as a wrong value.
    /// </summary>
    private static string Finish(string parameters) => "resource_loading_finish " + parameters;

    [Fact]
    public void CurrentContent_OnePassFindsNothing_ReportsNeedUpdateNo_AndTheHandOverEntersTheMainPage()
    {
        _h.Config(timeOut: 10, wrapVersion: 3);
        // These leftovers of an earlier launch differ from what the checks below expect, so a key
        // that the launch forgot to reset would be noticed.
        _h.Store.SetValue("mainapp", "mainapptxt", "success");
        _h.Store.SetValue("mainapp", "nextApp", "balloons");
        _h.Store.SetValue("mainapp", "subapp_click", 5);
        _h.Store.SetValue("mainapp", "isShowNoInterNet", true);
        _h.Store.SetValue("mainapp", "wrapVersion", 3);
        Preferences.SetInt("subapp_click_times", 4);

        var page = _h.Open();

        // The last launch's result is gone, the start is recorded, the per-launch keys are reset.
        Assert.Null(_h.Store.GetValue("mainapp", "mainapptxt", null));
        Assert.Null(_h.Store.GetValue("mainapp", "nextApp", null));
        Assert.Equal(0, _h.Store.GetValue("mainapp", "subapp_click", -1));
        Assert.False(_h.Store.GetValue("mainapp", "isShowNoInterNet", true));
        Assert.Equal(0, Preferences.GetInt("subapp_click_times", -1));
        // The fake clock has not moved since the harness was made, so the recorded start is
        // exactly its starting time.
        Assert.Equal(ServiceTestRoot.Start.ToUnixTimeMilliseconds(), _h.Store.GetValue("mainapp", "home_loading_start_time", 0L));
        Assert.True(SDKManager.Instance.isInit);
        Assert.True(SDKManager.Instance.exception!.IsSubscribed);
        Assert.Single(_h.Diagnostics, l => l == "======Enter Game========");

        // Two of the ten budget seconds go to extraction, which leaves the 8000 milliseconds seen
        // in the timer line below.
        _h.ExtractSubApps(seconds: 2);
        _h.RunFor(0.3f);
        Assert.Equal(0.4f, _h.Bar.FillAmount, 3);
        Assert.Equal("unzip_finish time_spent=2", _h.Event("unzip_finish"));
        Assert.Contains("^^^Start Timer 8000", _h.Diagnostics);
        Assert.Equal(["InitGame", "InitSubApp", "UpdateGame(mainapp,-1)"], _h.Updater.Calls);
        Assert.Equal("none", _h.Store.GetValue("mainapp", "need_update", null));
        Assert.True(AppConst.UpdateMode);

        Assert.True(_h.Updater.NoUpdate());
        _h.RunFor(0.2f);
        Assert.True(page.HandOverStarted);
        Assert.Equal(Finish("unzip=success time_spent=2 api_network_status=available mainapptxt=success need_update=no"), _h.Event("resource_loading_finish"));
        Assert.True(page.loadDll!.ActiveSelf);

        _h.RunToMainPage();
        // Still 2 although about four seconds of frames have passed: the time spent is taken from
        // the fake clock, which frames do not move.
        Assert.Equal("home_loading_finish time_spent=2", _h.Event("home_loading_finish"));
        Assert.Equal(1, _h.Count("map"));
        Assert.True(_h.Store.GetValue("mainapp", "NoNextLoad", false));
        Assert.Contains(MainAppLaunchPageManager.MainPageBundle, _h.Bundles.Requests);
        Assert.Contains("mainapp/mainapp_font.abpack", _h.Bundles.Requests);

        // The budget timer was stopped by the hand-over: running out later changes nothing.
        _h.Root.Time.Advance(TimeSpan.FromSeconds(30));
        _h.Step(3);
        Assert.DoesNotContain("^^^timer up", _h.Diagnostics);
        Assert.Single(_h.Diagnostics, l => l == "^^^Stop Timer");
    }

    [Fact]
    public void ContentFetched_ASecondPassFindsNothing_ReportsNeedUpdateYesWithSuccess()
    {
        _h.Config(timeOut: 10);
        _h.Open();
        _h.ExtractSubApps(seconds: 1);

        // The second UpdateGame call is made while the first pass reports its completion, before
        // any frame runs. Only a pass that finds nothing ends the update.
        Assert.True(_h.Updater.Fetched());
        Assert.Equal(["InitGame", "InitSubApp", "UpdateGame(mainapp,-1)", "UpdateGame(mainapp,-1)"], _h.Updater.Calls);
        Assert.True(_h.Updater.NoUpdate());
        _h.RunFor(0.2f);

        Assert.Equal(Finish("unzip=success time_spent=1 api_network_status=available mainapptxt=success need_update=yes update_status=success"), _h.Event("resource_loading_finish"));
        Assert.Contains("MainAppLauch 更新完成", _h.Diagnostics);
    }

    /// <summary>
    /// With the file list fetched, it is known that an update was needed and the event says it
    /// failed. Without the list that is unknown, so need_update and update_status are left out.
    /// </summary>
    [Theory]
    [InlineData(true, "mainapptxt=success need_update=yes update_status=failed")]
    [InlineData(false, "mainapptxt=failed")]
    public void UpdateFails_TheFileListDecidesWhatTheEventCarries(bool listFetched, string expected)
    {
        _h.Config(timeOut: 10);
        _h.Open();
        _h.ExtractSubApps(seconds: 1);

        Assert.True(_h.Updater.Fail(listFetched));
        _h.RunFor(0.2f);

        Assert.Equal(Finish("unzip=success time_spent=1 api_network_status=available " + expected), _h.Event("resource_loading_finish"));
        Assert.Equal(["InitGame", "InitSubApp", "UpdateGame(mainapp,-1)", "CancelDownload"], _h.Updater.Calls);
        Assert.Contains("MainAppLauch 更新失败", _h.Diagnostics);

        // The complete that follows a failure finds the slot cleared: no second pass.
        Assert.Equal(1, _h.Updater.UpdatePasses);
    }

    /// <summary>
    /// As with a failure, need_update and update_status are sent only when the file list arrived;
    /// otherwise the timeout is reported for the list itself.
    /// </summary>
    [Theory]
    [InlineData(true, "mainapptxt=success need_update=yes update_status=timeout")]
    [InlineData(false, "mainapptxt=timeout")]
    public void BudgetRunsOut_TheUpdateIsCancelled_AndTheEventSaysTimeout(bool listFetched, string expected)
    {
        _h.Config(timeOut: 5);
        _h.Open();
        _h.ExtractSubApps(seconds: 1);
        Assert.Contains("^^^Start Timer 4000", _h.Diagnostics);
        if (listFetched)
        {
            _h.Updater.ListFetched();
        }

        // One millisecond short of the 4000 that remain after extraction, so two frames must pass
        // without an expiry; the next millisecond completes the budget.
        _h.Root.Time.Advance(TimeSpan.FromMilliseconds(3999));
        _h.Step(2);
        Assert.DoesNotContain("^^^timer up", _h.Diagnostics);
        _h.Root.Time.Advance(TimeSpan.FromMilliseconds(1));
        _h.Step();
        Assert.Contains("^^^timer up", _h.Diagnostics);
        _h.RunFor(0.15f);

        Assert.Contains("^^^DelayShow1-5:", _h.Diagnostics);
        Assert.Equal("CancelDownload", _h.Updater.Calls[^1]);
        // The time spent is 5: one second of extraction plus the four seconds of budget that ran
        // out.
        Assert.Equal(Finish("unzip=success time_spent=5 api_network_status=available " + expected), _h.Event("resource_loading_finish"));

        // After the cancel the updater reports nothing more.
        Assert.False(_h.Updater.NoUpdate());
    }

    [Theory]
    [InlineData("current")]
    [InlineData("fetched")]
    [InlineData("failed")]
    [InlineData("budget")]
    public void TheMainPageBundleIsPreparedOnce_AfterTheUpdateHasEnded_AndBeforeItIsRequested(string outcome)
    {
        _h.Config(timeOut: 5);
        // Evaluated when a bundle is prefetched, not here, so each recorded text holds the
        // hand-over state, updater calls and bundle requests of that moment. That is how the test
        // proves the order of steps.
        _h.Bundles.Moment = () => $"handover={_h.Page.HandOverStarted} updater={string.Join(",", _h.Updater.Calls)} requested={_h.Bundles.Requests.Contains(MainAppLaunchPageManager.MainPageBundle)}";
        _h.Open();
        _h.ExtractSubApps(seconds: 1);
        switch (outcome)
        {
            case "current":
                Assert.True(_h.Updater.NoUpdate());
                break;
            case "fetched":
                Assert.True(_h.Updater.Fetched());
                Assert.True(_h.Updater.NoUpdate());
                break;
            case "failed":
                Assert.True(_h.Updater.Fail(listFetched: true));
                break;
            default:
                _h.Root.Time.Advance(TimeSpan.FromSeconds(4));
                _h.Step();
                break;
        }

        _h.RunFor(0.3f);
        // The update has ended by now, but preparing the bundle belongs to a later point of the
        // hand-over, so nothing may have been prefetched yet.
        Assert.Empty(_h.Bundles.Prefetches);
        var updaterAtTheEnd = string.Join(",", _h.Updater.Calls);

        _h.RunToMainPage();

        // Nothing of the updater ran after it, so the file it prepares is the one phase 3 loads.
        Assert.Equal([(MainAppLaunchPageManager.MainPageBundle, $"handover=True updater={updaterAtTheEnd} requested=False")], _h.Bundles.Prefetches);
        Assert.Equal(updaterAtTheEnd, string.Join(",", _h.Updater.Calls));
    }

    /// <summary>
    /// Extraction counts as timed out only when it took longer than the budget: 6 against 5 does, 5
    /// against 5 does not. An equal time still leaves nothing for an update, so the file list is
    /// reported as failed without a pass having run.
    /// </summary>
    [Theory]
    [InlineData(5, 6, "unzip=timeout time_spent=6")]
    [InlineData(5, 5, "unzip=success time_spent=5 api_network_status=available mainapptxt=failed")]
    [InlineData(0, 0, "unzip=success time_spent=0 api_network_status=available mainapptxt=failed")]
    public void ExtractionUsesTheWholeBudget_NoUpdateRuns_AndTheReportComparesStrictly(int timeOut, int extraction, string expected)
    {
        _h.Config(timeOut);
        _h.Open();
        _h.ExtractSubApps(extraction);
        _h.Step();

        Assert.Equal($"unzip_finish time_spent={extraction}", _h.Event("unzip_finish"));
        Assert.Equal(Finish(expected), _h.Event("resource_loading_finish"));
        Assert.Equal(0, _h.Updater.UpdatePasses);
        Assert.DoesNotContain(_h.Diagnostics, l => l.StartsWith("^^^Start Timer", StringComparison.Ordinal));
        Assert.Null(_h.Page.BudgetTimer);
    }

    [Fact]
    public void NoNetwork_NoUpdate_TheBarGoesTo80_AndTheEventSaysUnavailable()
    {
        // Both harnesses install their store, services and screen size in shared static places, so
        // the first is closed before the second takes them over.
        _h.Dispose();
        _h = new LaunchHarness(reachability: InternetReachability.NotReachable);
        _h.Config(timeOut: 10);
        _h.Open();
        _h.ExtractSubApps(seconds: 1);
        _h.RunFor(0.3f);

        Assert.Contains("Network is not OK", _h.Diagnostics);
        Assert.False(_h.Page.HandOverStarted);
        // Halfway between 0.4 after extraction and the target of 0.8: the hand-over waits for this
        // tween, so the event is looked for only after another 0.3 seconds.
        Assert.InRange(_h.Bar.FillAmount, 0.41f, 0.79f);
        _h.RunFor(0.3f);

        Assert.Equal(Finish("unzip=success time_spent=1 api_network_status=unavailable"), _h.Event("resource_loading_finish"));
        Assert.Equal(0, _h.Updater.UpdatePasses);
    }

    /// <summary>
    /// Whichever end comes second decides the status: an expiry after a finished pass reports a
    /// timeout, and a pass that finishes after the expiry reports that no update was needed. Either
    /// way the time spent is 5 and the event is sent once.
    /// </summary>
    [Theory]
    [InlineData(true, "need_update=yes update_status=timeout")]
    [InlineData(false, "need_update=no")]
    public void UpdateEndAndBudgetExpiryTogether_TheHandOverRunsOnce(bool updateFirst, string expected)
    {
        _h.Config(timeOut: 5);
        _h.Open();
        _h.ExtractSubApps(seconds: 1);

        if (updateFirst)
        {
            // The pass ends and, before its bar tween is through, the budget runs out.
            Assert.True(_h.Updater.NoUpdate());
            // No frame is stepped here; the expiry is handled in the first frames of the run
            // below, while the bar is still moving.
            _h.Root.Time.Advance(TimeSpan.FromSeconds(4));
        }
        else
        {
            // The budget runs out and, while its bar tween runs, the pass still ends.
            _h.Root.Time.Advance(TimeSpan.FromSeconds(4));
            _h.Step();
            Assert.True(_h.Updater.NoUpdate());
        }

        // Longer than the whole hand-over of about four seconds, so a second one started by
        // mistake would show in the counts below.
        _h.RunFor(5f);

        Assert.Equal(1, _h.Count("resource_loading_finish"));
        Assert.Equal(Finish("unzip=success time_spent=5 api_network_status=available mainapptxt=success " + expected), _h.Event("resource_loading_finish"));
        Assert.Single(_h.Diagnostics, l => l == "^^^Stop Timer");
        Assert.Equal(1, _h.Count("home_loading_finish"));
        Assert.Single(SceneManager.LoadedScenes, s => s.Name == MainAppLaunchPageManager.MainPageScene);
    }

    [Fact]
    public void ExpiryThatArrivesAfterTheHandOverStarted_CountsForNothing()
    {
        _h.Config(timeOut: 5);
        var page = _h.Open();
        _h.ExtractSubApps(seconds: 1);
        Assert.True(_h.Updater.NoUpdate());
        _h.RunFor(0.2f);
        Assert.True(page.HandOverStarted);

        // An expiry the worker had already posted when phase 0 stopped the timer.
        page.TimerUp(page.BudgetTimer, EventArgs.Empty);
        _h.RunFor(1f);

        Assert.Equal(1, _h.Count("resource_loading_finish"));
        Assert.Equal(1f, _h.Bar.FillAmount, 3);
        Assert.DoesNotContain("^^^timer up", _h.Diagnostics);
        Assert.DoesNotContain("CancelDownload", _h.Updater.Calls);
        Assert.Contains("need_update=no", _h.Event("resource_loading_finish"));
    }

    [Fact]
    public void BudgetExpiry_ArrivesOnAWorker_AndIsCarriedOutOnTheMainThread()
    {
        _h.Config(timeOut: 3);
        _h.Open();
        _h.ExtractSubApps(seconds: 1);
        var main = Environment.CurrentManagedThreadId;
        // Null means that the line has not been logged yet; otherwise it holds the id of the
        // thread that logged it.
        int? loggedOn = null;
        void Watch(LogLevel level, string text)
        {
            if (text == "^^^timer up")
            {
                loggedOn = Environment.CurrentManagedThreadId;
            }
        }

        Log.MessageLogged += Watch;
        try
        {
            // Advancing the clock on another thread makes the timer expire there. Join waits until
            // that is over, so the null check proves that the expiry was only queued and not
            // carried out by the worker.
            var worker = new Thread(() => _h.Root.Time.Advance(TimeSpan.FromSeconds(2)));
            worker.Start();
            worker.Join();
            Assert.Null(loggedOn);
            // The queued expiry runs inside this frame, on the thread that steps the loop.
            _h.Step();
            Assert.Equal(main, loggedOn);
        }
        finally
        {
            // The event is static, so the handler has to go even when an assertion fails.
            Log.MessageLogged -= Watch;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ExtractionHandOver_RunsOnce_WhetherInitGameCompletesBeforeItReturnsOrLater(bool atOnce)
    {
        _h.Updater.InitGameAtOnce = atOnce;
        _h.Config(timeOut: 10);
        _h.Open();
        if (!atOnce)
        {
            Assert.DoesNotContain("======Enter Game========", _h.Diagnostics);
            // Half a second of frames would be ample for extraction to start, so its absence shows
            // that it waits for InitGame's completion and not for time.
            _h.RunFor(0.5f);
            Assert.DoesNotContain("InitSubApp", _h.Updater.Calls);
            _h.Updater.FinishInitGame();
        }

        // The keys of the launch are reset after InitGame returns, even when it completed inside.
        Assert.Single(_h.Diagnostics, l => l == "======Enter Game========");
        // With the completion slot empty, a repeated completion has nothing to call and cannot
        // start extraction again.
        Assert.Null(_h.Updater.OnComplete);
        Assert.Equal(0, _h.Store.GetValue("mainapp", "subapp_click", -1));
        // Extraction follows after a short delay in both cases: it has not started when the
        // completion returns, and it has 0.15 seconds later.
        Assert.DoesNotContain("InitSubApp", _h.Updater.Calls);
        _h.RunFor(0.15f);
        Assert.Equal(["InitGame", "InitSubApp"], _h.Updater.Calls);
    }

    /// <summary>
    /// Status 0 sends nothing and leaves the IsPopAtt flag at 0, so a later launch can still report
    /// an answer. Status 2 is reported as no, 3 as yes, and 1 and 4 as other; each of these sets
    /// the flag, which keeps the second launch silent.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(2, "att_popup choice=no")]
    [InlineData(3, "att_popup choice=yes")]
    [InlineData(1, "att_popup choice=other")]
    [InlineData(4, "att_popup choice=other")]
    public void TrackingConsentEvent_IsSentAtMostOncePerInstallation(int status, string? expected)
    {
        // Set before Open, because the event is already expected when Open returns.
        MainAppLaunchPageManager.PopAttStatus.Value = () => status;
        _h.Config(timeOut: 0);
        _h.Open();
        Assert.Equal(expected, _h.Event("att_popup"));

        // A later launch of the same installation.
        SceneManager.LoadNow("MainApp_LaunchPage");
        _h.Step(3);
        Assert.Equal(expected is null ? 0 : 1, _h.Count("att_popup"));
        Assert.Equal(status > 0 ? 1 : 0, Preferences.GetInt("IsPopAtt", 0));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(true, null, true)] // a first launch: nothing was ever agreed to
    public void ConsentDialog_IsShownInChinaUntilTheTermsAreAgreed(bool inChina, bool? agreed, bool shown)
    {
        InterfaceManager.DesktopInChina = inChina;
        // Null leaves the key out of the store altogether, which is a different case from a stored
        // false; both must show the dialog.
        if (agreed is { } value)
        {
            _h.Store.SetValue("mainapp", "Agreed", value);
        }

        _h.Config(timeOut: 10);
        _h.Open();

        Assert.Equal(shown, SceneObject.FindAll<PolicyGate>().Count == 1);

        // The launch does not wait for an answer.
        Assert.Contains("InitGame", _h.Updater.Calls);
    }

    [Theory]
    [InlineData("English", true, false)]
    [InlineData("ChineseSimplified", false, true)]
    [InlineData("ChineseTraditional", false, true)]
    [InlineData("Chinese", false, true)]
    [InlineData("Japanese", true, false)]
    public void LoadingArt_IsChineseForEveryChineseLanguage(string language, bool english, bool chinese)
    {
        _h.Dispose();
        _h = new LaunchHarness(language: language);
        _h.Config(timeOut: 10);
        var page = _h.Open();

        Assert.True(page.loading!.SceneObject.ActiveSelf);
        // Child 0 holds the English art and child 1 the Chinese, so their order in the scene
        // template matters.
        Assert.Equal(english, page.loading.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(chinese, page.loading.GetChild(1).SceneObject.ActiveSelf);
    }

    [Fact]
    public void HandOver_PlaysTheClosingScene_HouseRisesAndTheBarFadesAway()
    {
        // No budget and an extraction of zero seconds leave no time for an update, so the
        // hand-over starts right after extraction.
        _h.Config(timeOut: 0);
        var page = _h.Open();
        var intro = page.anim1!.SceneObject.GetComponent<Engine.UI.Skeleton.SkeletonGraphic>()!;
        Assert.Equal(0f, intro.FindSlot("images/bg")!.Color.A);

        _h.ExtractSubApps(0);
        // The checks follow the hand-over in loop time from the end of extraction: a full bar at
        // 0.9 seconds, the closing scene in place of the intro at 1.2, and the house risen with
        // the bar faded at 2.8, still before the main page is entered.
        _h.RunFor(0.9f);
        Assert.Equal(1f, _h.Bar.FillAmount, 3);
        _h.RunFor(0.3f);

        Assert.False(page.anim1.SceneObject.ActiveSelf);
        Assert.True(page.anim2!.SceneObject.ActiveSelf);
        var closing = page.anim2.SceneObject.GetComponent<Engine.UI.Skeleton.SkeletonGraphic>()!;
        Assert.Equal(0f, closing.FindSlot("images/bg")!.Color.A);
        Assert.Equal(0f, closing.FindSlot("school")!.Color.A);
        Assert.False(page.loading!.SceneObject.ActiveSelf);

        _h.RunFor(1.6f);
        Assert.Equal(page.HouseTargetY, page.anim2.Find("house")!.LocalPosition.Y, 2);
        Assert.Equal(0f, page.loadingBarGroup!.Alpha);
        Assert.Null(SceneManager.GetSceneByName(MainAppLaunchPageManager.MainPageScene));
        _h.RunToMainPage();
    }

    [Fact]
    public void MainPageBundleMissing_ThePageStays_AndThePlayControlTriesAgain()
    {
        var bundles = new StubBundleLoader();
        // Replaces the harness's loader, which already holds the main page bundle, with an empty
        // one. It has to happen before the page opens and asks for bundles.
        ContextServices.Use<IBundleLoader>(bundles);
        _h.Config(timeOut: 0, wrapVersion: 3);
        _h.Store.SetValue("mainapp", "wrapVersion", 3);
        _h.Open();
        _h.ExtractSubApps(0);
        // Past the roughly four seconds that the hand-over needs, so the main page has been
        // requested and the request has failed.
        _h.RunFor(4.5f);

        Assert.Null(SceneManager.GetSceneByName(MainAppLaunchPageManager.MainPageScene));
        Assert.Contains(_h.Root.Messages(LogLevel.Error), m => m.Contains("could not be loaded", StringComparison.Ordinal));
        Assert.Equal(0, _h.Count("map"));

        // The stored click of the closing scene's play control.
        var play = _h.Find<Button>("anim2/house/play");
        play.OnClick.Invoke();
        // The click is counted even though the bundle is still missing; the page stays and the
        // control remains usable.
        _h.RunFor(1.1f);
        Assert.Equal(1, _h.Count("lets_play_clicked"));
        Assert.Null(SceneManager.GetSceneByName(MainAppLaunchPageManager.MainPageScene));

        // Added to the loader already in use, so the next click finds the bundle without the page
        // being reloaded. The "map" event is then counted once, for the entry that succeeded and
        // not for the failed attempts.
        bundles.Add(MainAppLaunchPageManager.MainPageBundle, new Engine.Bundles.BundleWriter().AddText("hello", "hello.txt", "main page"));
        play.OnClick.Invoke();
        _h.RunFor(1.1f);

        Assert.NotNull(SceneManager.GetSceneByName(MainAppLaunchPageManager.MainPageScene));
        Assert.Equal(1, _h.Count("map"));
        Assert.Contains("mainapp/mainapp_common_particles.abpack", bundles.Requests);

        // Only the automatic hand-over marks the entry as its own.
        Assert.False(_h.Store.GetValue("mainapp", "NoNextLoad", false));
    }
}
