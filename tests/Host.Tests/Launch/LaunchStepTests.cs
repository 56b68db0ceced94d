/*
 * Opens the launch page through LaunchHarness and checks single steps of the launch, from the
 * first frame to the hand-over. A test sets the configuration and any stored values first, then
 * calls Open, moves the launch on by frames or seconds, and reads the store, the progress bar, the
 * reported events or the scene objects. The updater's callbacks are invoked by the tests
 * themselves, which fixes when extraction and update results arrive.
 */
using Playhouse.Host.Launch;
using Xunit;

namespace Playhouse.Host.Tests.Launch;

/// <summary>The launch's per-launch reset, its progress mappings, the hand-over's pacing and its once-only steps.</summary>
public sealed class LaunchStepTests : IDisposable
{
    private readonly LaunchHarness _h = new();

    public void Dispose() => _h.Dispose();

    public static TheoryData<string> PerLaunchKeys =>
        ["need_update", "nextApp", "nextAppBundleName", "nextAppVersion", "EnableRateus", "CancelDownload", "isShowUpgrade"];

    [Theory]
    [MemberData(nameof(PerLaunchKeys))]
    public void TheFirstFrame_DeletesWhatTheLastLaunchLeft(string key)
    {
        _h.Store.SetValue(MainAppLaunchPageManager.Table, key, "left over");
        // This value has to survive: it shows that the reset removes chosen keys and does not
        // empty the whole table, which would lose the user's consent.
        _h.Store.SetValue(MainAppLaunchPageManager.Table, "Agreed", true);
        _h.Config(timeOut: 10);

        _h.Open();

        Assert.Null(_h.Store.GetValue(MainAppLaunchPageManager.Table, key, null));
        Assert.True(_h.Store.GetValue(MainAppLaunchPageManager.Table, "Agreed", false));
    }

    [Fact]
    public void ExtractionAndUpdateProgress_MapOntoTheirPartsOfTheBar()
    {
        _h.Config(timeOut: 10);
        _h.Open();
        _h.Host.RunUntil(() => _h.Updater.SubAppsRunning, maxFrames: 100);

        // Extraction fills 0.2 … 0.4, the update pass 0.4 … 0.6.
        _h.Updater.OnProgress!(0.5f);
        _h.RunFor(0.3f);
        Assert.Equal(0.3f, _h.Bar.FillAmount, 3);

        // Ending extraction starts the update pass, so the same callback now maps to the upper
        // part: 0.4 + 0.25 × 0.2 = 0.45, where extraction gave 0.2 + 0.5 × 0.2 = 0.3.
        _h.ExtractSubApps(seconds: 1);
        _h.RunFor(0.3f);
        _h.Updater.OnProgress!(0.25f);
        _h.RunFor(0.3f);
        Assert.Equal(0.45f, _h.Bar.FillAmount, 3);
    }

    [Fact]
    public void TheHandOver_StartsTheCodeLoaderAFrameAfterItsReport_AndTheClosingSceneASecondLater()
    {
        _h.Config(timeOut: 0);
        var page = _h.Open();

        _h.ExtractSubApps(0);
        Assert.NotNull(_h.Event("resource_loading_finish"));
        Assert.False(page.loadDll!.ActiveSelf);

        _h.Step();
        Assert.True(page.loadDll.ActiveSelf);
        // The two runs bracket the one-second delay: nothing has changed at 0.9 s, and the scenes
        // have switched by 1.1 s.
        _h.RunFor(0.9f);
        Assert.False(page.anim2!.SceneObject.ActiveSelf);
        Assert.True(page.anim1!.SceneObject.ActiveSelf);

        _h.RunFor(0.2f);
        Assert.True(page.anim2.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASecondEndOfExtraction_IsIgnored()
    {
        _h.Config(timeOut: 10);
        _h.Open();
        _h.Host.RunUntil(() => _h.Updater.SubAppsRunning, maxFrames: 100);
        // Taken while extraction still runs, so the repeated call reaches this same handler even
        // if OnComplete is reassigned later.
        var endOfExtraction = _h.Updater.OnComplete!;

        _h.ExtractSubApps(seconds: 1);
        endOfExtraction("AllSubApp");
        _h.Step();

        Assert.Equal(1, _h.Count("unzip_finish"));
        Assert.Single(_h.Diagnostics, l => l.StartsWith("^^^Start Timer", StringComparison.Ordinal));
        Assert.Equal(1, _h.Updater.UpdatePasses);
    }

    [Fact]
    public void ADoubleTapOnPlay_CountsOnce_AndEntersTheMainPageOnce()
    {
        _h.Config(timeOut: 10);
        var page = _h.Open();

        page.OnClickPlay();
        page.OnClickPlay();
        _h.RunFor(1.2f);

        Assert.Equal(1, _h.Count("lets_play_clicked"));
        Assert.Single(_h.Bundles.Requests, r => r == MainAppLaunchPageManager.MainPageBundle);
    }
}
