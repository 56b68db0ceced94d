/*
 * Checks how the test ad's overlay takes input while it covers a page that also listens for it.
 * Each test builds a full-screen page, shows an interstitial above it, and sends taps or Escape
 * through the engine's own input queues. The recorded events and answers show what the ad did, and
 * the page's counters show whether anything leaked through. Each test ends by sending the same
 * input to the page once the ad is gone.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.UI;
using Playhouse.Host.Services.Ads;
using Playhouse.Host.Services.Analytics;
using Xunit;

namespace Playhouse.Host.Tests.Services.Ads;

public sealed class TestAdOverlayTests
{
    [Fact]
    public void Taps_OnTheCreativeClick_OnTheCloseControlClose_AndThePageBelowGetsNone()
    {
        using var ads = new AdsFixture(new TestAdNetworkOptions { LoadSeconds = 0.1f });
        EventSystem.For(ads.Host.Loop);
        var page = new SceneObject("Page", useRectTransform: true);
        page.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        page.AddComponent<GraphicRaycaster>();
        page.AddComponent<Image>();
        var pageTaps = 0;
        page.AddComponent<Button>().OnClick.AddListener(() => pageTaps++);
        ads.Start(("admob-i1", AdsType.INTERSTITIAL));

        ads.Show(AdsType.INTERSTITIAL);
        ads.Host.Step();
        var overlay = ads.Network.Overlay!;
        // A tap on the creative reports a click but leaves the ad open, so no answer has been
        // given yet.
        Tap(ads, overlay.CreativeButton!);
        Assert.Equal(1, ads.Events.Count(e => e == "interstitial_ads_clicked"));
        Assert.Empty(ads.Answers);

        Tap(ads, overlay.CloseButton!);
        Assert.Equal([true], ads.Answers);
        Assert.False(overlay.IsAlive);
        Assert.Equal(0, pageTaps);

        // This proves that the page can be tapped at all; without it, the zero above could come
        // from a page that never receives input.
        Tap(ads, page.GetComponent<Button>()!);
        Assert.Equal(1, pageTaps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EscapeOrTheCloseControl_CloseTheAdAlike_AndThePageBelowGetsNoCancel(bool escape)
    {
        using var ads = new AdsFixture(new TestAdNetworkOptions { LoadSeconds = 0.1f });
        var events = EventSystem.For(ads.Host.Loop);
        var page = new SceneObject("Page", useRectTransform: true);
        page.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        page.AddComponent<GraphicRaycaster>();
        page.AddComponent<Image>();
        page.AddComponent<Button>();
        var home = page.AddComponent<CancelCounter>();
        ads.Start(("admob-i1", AdsType.INTERSTITIAL));
        ads.Show(AdsType.INTERSTITIAL);
        ads.Host.Step();
        var overlay = ads.Network.Overlay!;
        // Events up to here belong to loading and showing; the count lets the assertion below look
        // only at what closing adds.
        var shown = ads.Events.Count;

        if (escape)
        {
            events.PushKey(Key.Escape);
            ads.Host.Step();
        }
        else
        {
            Tap(ads, overlay.CloseButton!);
        }

        Assert.Equal([true], ads.Answers);
        Assert.False(overlay.IsAlive);
        // The general ads_closed summary comes before the event of the ad's own format, whichever
        // way the ad was closed.
        Assert.Equal(["ads_closed", "interstitial_ads_closed"], ads.Events.Skip(shown).Take(2));
        Assert.Equal(0, home.Cancels);

        // With the ad gone the cancel reaches the page again.
        events.PushKey(Key.Escape);
        ads.Host.Step();
        Assert.Equal(1, home.Cancels);
    }

    /// <summary>
    /// Averaging two opposite corners gives the button's centre, converted without a camera because
    /// the canvases are screen-space overlays. Down and up are both queued before one step, so a
    /// single frame sees the whole tap.
    /// </summary>
    private static void Tap(AdsFixture ads, Button button)
    {
        var corners = button.SceneObject.RectTransform!.GetWorldCorners();
        var centre = RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2f);
        PointerInput.Push(PointerSample.Mouse(centre, PointerPhase.Down));
        PointerInput.Push(PointerSample.Mouse(centre, PointerPhase.Up));
        ads.Host.Step();
    }

    /// <summary>
    /// Sits on the page next to its button and counts the cancels that reach it, so a cancel
    /// passing through the ad shows up as 1 instead of 0.
    /// </summary>
    private sealed class CancelCounter : Behaviour, ICancelHandler
    {
        public int Cancels { get; private set; }

        public void OnCancel() => Cancels++;
    }
}
