/*
 * Follows the self-promotion ad from choosing an item, through the video and its end image, to the
 * callback, the events and the restored sound. The usual path is to set the SDK's list, show an
 * ad, pump until the overlay's ad object is active, which marks the start of the video, and then
 * press its controls. A press on the video leads to the end image, and a press there closes the
 * ad. Calls to the host activity are queued, so RunUiThread has to run before they can be
 * asserted.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.Audio;
using Playhouse.Host.Services.Ads;
using Playhouse.Host.Services.Analytics;
using SQLiteExtension;
using Xunit;

namespace Playhouse.Host.Tests.Services.Ads;

public sealed class VitialManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each case has its own
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly VitialFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both rank 1 items are out, one without budget and one without files, which leaves rank 2 as
    /// the lowest usable rank. Its items stand at list positions 1 and 2, so draw 0 must pick 1 and
    /// draw 1 must pick 2. The rank 3 item must not join the draw.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void Choice_SharesTheLowestRankWithBudget_InListOrder(int draw, int expected)
    {
        var asked = new List<int>();
        VitialManager.Draw.Value = n =>
        {
            asked.Add(n);
            return draw;
        };
        _f.Sdk.vitialList =
        [
            _f.Item("spent", 1, 0),
            _f.Item("a", 2, 3),
            _f.Item("b", 2, 1),
            _f.Item("missing", 1, 5, onDisk: false),
            _f.Item("later", 3, 5),
        ];

        _f.Show(AdsType.INTERSTITIAL);

        // One draw over two candidates; their budgets of 3 and 1 do not weigh the choice.
        Assert.Equal([2], asked);
        // SelectIndex is a position in the whole list, not among the candidates, so skipped items
        // still count towards it.
        Assert.Equal(expected, VitialFixture.Overlay!.SelectIndex);
        Assert.Contains(_f.Root.Messages(LogLevel.Debug), m => m.StartsWith($"SDKManage Video Random: {expected} 2 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Choice_WithRealDraws_GivesEachEqualRankAboutHalf()
    {
        var hits = new int[2];
        // The fixed seed makes the 200 draws the same on each run.
        var random = new Random(11);
        VitialManager.Draw.Value = n => random.Next(n);
        for (var i = 0; i < 200; i++)
        {
            // A new list per round keeps the budgets, and so the candidates, equal for all draws.
            _f.Sdk.vitialList = [_f.Item("spent", 1, 0), _f.Item("a", 2, 3), _f.Item("b", 2, 1)];
            _f.Show(AdsType.INTERSTITIAL);
            var overlay = VitialFixture.Overlay!;
            // The spent item holds position 0, so the two candidates at 1 and 2 map to counters 0
            // and 1.
            hits[overlay.SelectIndex - 1]++;
            // Overlay looks the canvas up by name, so the old one has to be gone before the next
            // round or it could be found again.
            EngineObject.DestroyNow(overlay.SceneObject);
        }

        // An even split gives 100 with a standard deviation of about 7, so the range allows more
        // than four deviations.
        Assert.InRange(hits[0], 70, 130);
    }

    [Fact]
    public void Interstitial_PlaysThenEndImageThenStoreLink_WithEveryEventInOrder()
    {
        _f.Sdk.vitialList = [_f.Item("farm", 1, 3)];
        // Set to a known level so that both the muting during the ad and the return to 1
        // afterwards can be seen.
        AudioManager.Instance.volume = 1f;
        _f.Show(AdsType.INTERSTITIAL);
        var overlay = VitialFixture.Overlay!;

        overlay.GotoStore();   // before the video is ready a tap does nothing
        Assert.True(_f.Pump(() => overlay.ad!.ActiveSelf));
        Assert.DoesNotContain(_f.Activity.Calls, c => c.StartsWith("openApplicationMarket", StringComparison.Ordinal));
        Assert.Contains(_f.Root.Messages(LogLevel.Debug), m => m == "SDKManage Video Play: " + _f.Sdk.fileDir + "/vitial/farm.mp4");
        // Starting the video spends one showing, 3 to 2, and the new value is saved under a key
        // that ends in the item's list index.
        Assert.Equal(2, _f.Sdk.vitialList[0].leftFrequency);
        Assert.Equal(2, Preferences.GetInt("vitialLeftFrequency0", -1));
        Assert.Equal(0f, AudioManager.Instance.volume);
        Assert.Equal((320, 180), (overlay.videoPlayer!.TargetTexture!.Width, overlay.videoPlayer.TargetTexture.Height));
        // The end image is already there but fully transparent while the video plays.
        Assert.Equal(0f, overlay.adImage!.Color.A);

        // The video's close control appears after 5 s: still hidden at 4.8 s, visible at 5.1 s.
        _f.Host.RunFor(4.8f);
        Assert.False(overlay.closeleft!.ActiveSelf);
        _f.Host.RunFor(0.3f);
        Assert.True(overlay.closeleft.ActiveSelf);

        // During the video a press opens the video's link and also swaps the video for the end
        // image with its own close button.
        overlay.GotoStore();
        _f.Activity.RunUiThread();
        Assert.Contains("openApplicationMarket(market://video/farm, com.android.vending)", _f.Activity.Calls);
        Assert.True(overlay.btnClose!.ActiveSelf);
        // The video's close control is judged by its graphics, none of which may still be enabled,
        // rather than by its active state.
        Assert.DoesNotContain(overlay.closeleft.GetComponentsInChildren<Graphic>(), g => g.Enabled);
        Assert.False(overlay.videoPlayer.SceneObject.ActiveSelf);
        Assert.Equal(1f, overlay.adImage.Color.A);
        Assert.Contains(_f.Root.Messages(LogLevel.Debug), m => m == "SDKManage Video GotoStore: org.promo.farm");

        // The same method now acts on the end image: it opens the image's link and closes the ad,
        // which answers true.
        overlay.GotoStore();
        _f.Host.Step(3);
        _f.Activity.RunUiThread();
        Assert.Contains("openApplicationMarket(market://image/farm, com.android.vending)", _f.Activity.Calls);
        Assert.Equal([true], _f.Answers);
        Assert.False(overlay.Exists());
        Assert.Equal(1f, AudioManager.Instance.volume);
        // The one interstitial_ads_clicked comes from the press on the video, although it follows
        // vesk_vitial_image_showed; the Escape test gets it too, without the image being clicked.
        // The filter leaves out the general ads_ summaries.
        Assert.Equal(
            [
                "interstitial_ads_showed", "vesk_vitial_video_showed", "vesk_vitial_video_clicked", "vesk_vitial_video_closed",
                "vesk_vitial_image_showed", "interstitial_ads_clicked", "vesk_vitial_image_clicked", "interstitial_ads_closed",
            ],
            _f.Events.Where(e => e.Contains("vitial", StringComparison.Ordinal) || e.StartsWith("interstitial_ads_", StringComparison.Ordinal)));
        // The reported name joins the item's name and its rank.
        Assert.Contains(_f.Analytics.Calls, c => c.Name == "vesk_vitial_video_showed" && c.Parameters.Any(p => p.Value == "farm-rank1"));
    }

    [Fact]
    public void Rewarded_ClosedFromEndImage_RewardsAndCallsBackTrue_AndTheAudioSwitchOffKeepsSilence()
    {
        // Has to be stored before the ad is shown and closed, since it decides whether the sound
        // comes back.
        SQLite.Instance.SetValue("mainapp", "audioToggle", false);
        _f.Sdk.vitialList = [_f.Item("zoo", 2, 9999)];
        _f.Show(AdsType.REWARDED);
        var overlay = VitialFixture.Overlay!;
        Assert.True(_f.Pump(() => overlay.ad!.ActiveSelf));
        // A budget of 9999 is not counted down, and nothing is saved for it: -1 is the default
        // passed to GetInt.
        Assert.Equal(9999, _f.Sdk.vitialList[0].leftFrequency);
        Assert.Equal(-1, Preferences.GetInt("vitialLeftFrequency0", -1));

        overlay.GotoStore();
        overlay.OnClose();
        // The second close must do nothing, which the single answer and the single closed events
        // below confirm.
        overlay.OnClose();
        _f.Host.Step(3);

        Assert.Equal([true], _f.Answers);
        // With the audio switch off the volume stays at 0 after the ad, where the interstitial
        // test sees it return to 1.
        Assert.Equal(0f, AudioManager.Instance.volume);
        Assert.Contains(_f.Events, e => e == "vesk_vitial_image_closed");
        Assert.Single(_f.Analytics.Calls, c => c.Name == "reward_ads_closed");
        var closed = Assert.Single(_f.Analytics.Calls, c => c.Name == "ads_closed");
        Assert.Contains(new AnalyticsParameter("ad_rewarded", "yes"), closed.Parameters);
    }

    /// <summary>
    /// Both Chinese variants share one text, and English has its own. The list holds items but none
    /// is usable, which is a different failure from having no list at all.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", "广告加载失败，请稍后再试。")]
    [InlineData("zh-Hant", "广告加载失败，请稍后再试。")]
    [InlineData("en-US", "Ad failed to load, please try again later.")]
    public void NoCandidate_AlertsAndFailsWithEmptyReason(string language, string message)
    {
        // The language is fixed by the application options, so they are configured again with
        // folders under the same root and just the language changed.
        Application.Configure(new ApplicationOptions
        {
            Platform = "android",
            Language = language,
            PersistentRoot = _f.Root.PersistentRoot,
            ShippedRoot = Path.Combine(_f.Root.Path, "shipped"),
            CacheRoot = Path.Combine(_f.Root.Path, "cache"),
        });
        _f.Sdk.vitialList = [_f.Item("spent", 1, 0), _f.Item("missing", 1, 3, onDisk: false)];
        _f.Show(AdsType.INTERSTITIAL);
        _f.Host.Step(3);
        _f.Activity.RunUiThread();

        Assert.Contains($"popAlertDialog({message})", _f.Activity.Calls);
        Assert.Equal([false], _f.Answers);
        Assert.Null(VitialFixture.Overlay);
        var failed = Assert.Single(_f.Analytics.Calls, c => c.Name == "interstitial_ads_show_failed");
        // This reason is kept for a missing list, so its absence here tells the two failures
        // apart.
        Assert.DoesNotContain(failed.Parameters, p => p.Value == "loaded_failed");
    }

    /// <summary>
    /// Without a list the ad fails at once: the callback gets false and the event carries
    /// loaded_failed, but the user sees no dialog.
    /// </summary>
    [Fact]
    public void NoList_FailsWithLoadedFailed_WithoutDialog()
    {
        _f.Sdk.vitialList = null;
        _f.Show(AdsType.REWARDED);
        _f.Host.Step(3);
        _f.Activity.RunUiThread();

        Assert.Equal([false], _f.Answers);
        Assert.DoesNotContain(_f.Activity.Calls, c => c.StartsWith("popAlertDialog", StringComparison.Ordinal));
        var failed = Assert.Single(_f.Analytics.Calls, c => c.Name == "reward_ads_show_failed");
        Assert.Contains(failed.Parameters, p => p.Value == "loaded_failed");
    }

    [Fact]
    public void AVideoThatCannotBePlayed_ClosesWithFalse_AndKeepsTheBudget()
    {
        // Set before Show, because the decoder factory reads it when the video is opened.
        _f.VideoFails = true;
        _f.Sdk.vitialList = [_f.Item("broken", 1, 3)];
        _f.Show(AdsType.INTERSTITIAL);

        Assert.True(_f.Pump(() => _f.Answers.Count > 0));
        _f.Host.Step(3);
        Assert.Equal([false], _f.Answers);
        Assert.Null(VitialFixture.Overlay);
        // A showing is spent when the video starts, so one that never starts leaves all 3.
        Assert.Equal(3, _f.Sdk.vitialList[0].leftFrequency);
        Assert.Contains(_f.Events, e => e == "interstitial_ads_show_failed");
    }

    [Fact]
    public void OnAndroid_TheVideoRepeatsAfterItsEnd()
    {
        // A very short clip, so that its end is reached within the run below.
        _f.VideoFrames = 5;
        _f.Sdk.vitialList = [_f.Item("short", 1, 3)];
        _f.Show(AdsType.INTERSTITIAL);
        var overlay = VitialFixture.Overlay!;
        Assert.True(_f.Pump(() => overlay.ad!.ActiveSelf));

        _f.Host.RunFor(1.5f);
        Assert.True(_f.Pump(() => overlay.videoPlayer!.IsPlaying));
        // Repeating does not count as another showing: 3 went to 2 once and stays there.
        Assert.Equal(2, _f.Sdk.vitialList[0].leftFrequency);
    }

    // Escape (the pad's back button) is the close control on show: nothing during the video's first 5 s, then the
    // video's close control (store link, end image), then the end image's close button; a tap on each gives the same.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_WaitsForTheCloseControl_ThenActsAsATapOnIt(bool escape)
    {
        var events = EventSystem.For(_f.Host.Loop);
        var page = new SceneObject("Page", useRectTransform: true);
        page.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        page.AddComponent<GraphicRaycaster>();
        page.AddComponent<Image>();
        var home = page.AddComponent<HomeButton>();
        _f.Sdk.vitialList = [_f.Item("farm", 1, 3)];
        _f.Show(AdsType.INTERSTITIAL);
        var overlay = VitialFixture.Overlay!;
        Assert.True(_f.Pump(() => overlay.ad!.ActiveSelf));
        // Marks where the events of showing end, so later checks see just what the presses cause.
        var shown = _f.Events.Count;

        // Escape is pushed in both cases, and too early, so it must be dropped and not acted on
        // once the control appears: no new events, no close button, ad still open.
        events.PushKey(Key.Escape);
        _f.Host.RunFor(4.5f);
        Assert.Equal(shown, _f.Events.Count);
        Assert.False(overlay.btnClose!.ActiveSelf);
        Assert.False(overlay.closeleft!.ActiveSelf);
        Assert.True(overlay.IsAlive);

        // Brings the run to 5.1 s, just past the moment the control appears.
        _f.Host.RunFor(0.6f);
        Press(overlay.closeleft);
        _f.Activity.RunUiThread();
        Assert.Contains("openApplicationMarket(market://video/farm, com.android.vending)", _f.Activity.Calls);
        Assert.True(overlay.btnClose.ActiveSelf);

        Press(overlay.btnClose);
        _f.Host.Step(3);
        _f.Activity.RunUiThread();
        Assert.Equal([true], _f.Answers);
        Assert.False(overlay.Exists());
        // Closing from the end image does not visit the store again; only a press on the image
        // itself does that.
        Assert.DoesNotContain("openApplicationMarket(market://image/farm, com.android.vending)", _f.Activity.Calls);
        Assert.Equal(
            ["vesk_vitial_video_clicked", "vesk_vitial_video_closed", "vesk_vitial_image_showed", "interstitial_ads_clicked", "vesk_vitial_image_closed", "interstitial_ads_closed"],
            _f.Events.Skip(shown).Where(e => e.Contains("vitial", StringComparison.Ordinal) || e.StartsWith("interstitial_ads_", StringComparison.Ordinal)));
        Assert.Single(_f.Root.Messages(LogLevel.Debug), m => m == "SDKManage Video GotoStore: org.promo.farm");
        // Zero rules out both leaked cancels and leaked clicks, since HomeButton adds them to the
        // same number.
        Assert.Equal(0, home.Cancels);

        // Sends Escape or a tap at the control's centre, followed by one frame, so both cases
        // share the same steps and expectations. Escape names no target; the overlay has to find
        // the control on show by itself.
        void Press(SceneObject control)
        {
            if (escape)
            {
                events.PushKey(Key.Escape);
            }
            else
            {
                var corners = control.RectTransform!.GetWorldCorners();
                var centre = RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2f);
                PointerInput.Push(PointerSample.Mouse(centre, PointerPhase.Down));
                PointerInput.Push(PointerSample.Mouse(centre, PointerPhase.Up));
            }

            _f.Host.Step();
        }
    }

    /// <summary>
    /// Adds 1 for a cancel and 100 for a click, so one number covers both and tells them apart: 101
    /// would mean one of each.
    /// </summary>
    private sealed class HomeButton : Behaviour, ICancelHandler, IPointerClickHandler
    {
        public int Cancels { get; private set; }

        public void OnCancel() => Cancels++;

        public void OnPointerClick(PointerEventData eventData) => Cancels += 100;
    }
}
