/*
 * Checks toasts, the tablet test and the rate-us flow of ExtraToolManager on Android and on the
 * desktop. On Android the calls land in RecordingHostActivity, which holds back UI thread work
 * until RunUiThread is called. On the desktop they arrive through the DesktopShell events, which
 * the constructor connects to _desktopToasts and _openedUrls. Tests therefore check that one side
 * was reached and, in several cases, that the other stayed empty.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Tests.Services.Analytics;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Services.Native;

public sealed class ExtraToolManagerTests : IDisposable
{
    private readonly ServiceTestRoot _root = new();
    private readonly RecordingHostActivity _activity = new();
    private readonly HeadlessHost _host = new();
    private readonly List<(string Text, ToastLength Length)> _desktopToasts = [];
    private readonly List<string> _openedUrls = [];

    public ExtraToolManagerTests()
    {
        ContextServices.Use<Func<IHostActivity?>>(() => _activity);
        // These events are static and would keep calling into a finished test, so Dispose removes
        // both handlers.
        DesktopShell.ToastShown += OnToast;
        DesktopShell.UrlOpenRequested += _openedUrls.Add;
    }

    public void Dispose()
    {
        DesktopShell.ToastShown -= OnToast;
        // The method group creates a new delegate, but it equals the one added in the constructor,
        // so the removal finds it.
        DesktopShell.UrlOpenRequested -= _openedUrls.Add;
        _host.Dispose();
        _root.Dispose();
    }

    [Fact]
    public void Instance_MakesOneKeptSingleton_ASecondComponentRemovesItsOwnObject()
    {
        SceneManager.Register("ExtraToolManagerTests.Other", _ => { });
        var first = ExtraToolManager.Instance;
        first.Init();
        Assert.Equal("[ExtraToolManager]", first.SceneObject.Name);

        var stray = new SceneObject("stray");
        // The first manager already exists, so this second one has to give way, and its whole
        // scene object goes with it.
        stray.AddComponent<ExtraToolManager>();
        SceneManager.Load("ExtraToolManagerTests.Other");
        // Stepping after the load lets one check cover both the removal of the stray object and
        // the survival of the first across scenes.
        _host.Step(2);

        Assert.False(stray.Exists());
        Assert.True(first.Exists());
        Assert.Same(first, ExtraToolManager.Instance);
        Assert.Single(SceneObject.FindAll<ExtraToolManager>());
    }

    [Fact]
    public void ShowToast_OnAndroid_MakesTwoShortToastsOfTheSameText_OnTheUiThread()
    {
        _root.Configure(RuntimePlatform.Android);
        var manager = ExtraToolManager.Instance;
        // The manager has its activity only after a frame has run, so the step must come before
        // the check and before ShowToast.
        _host.Step();
        Assert.Same(_activity, manager.activity);

        manager.ShowToast("Well done!");
        // Until the UI thread runs, the toasts are only queued and no makeText call may have
        // happened.
        Assert.DoesNotContain(_activity.Calls, c => c.StartsWith("makeText", StringComparison.Ordinal));
        _activity.RunUiThread();

        // Both toasts are queued first, each with its own context request, and only then run one
        // after the other, so the two "[ui thread]" blocks come last.
        Assert.Equal(
            [
                "getApplicationContext()", "runOnUiThread()",
                "getApplicationContext()", "runOnUiThread()",
                "[ui thread]", "makeText(context, Well done!, LENGTH_SHORT)", "show()",
                "[ui thread]", "makeText(context, Well done!, LENGTH_SHORT)", "show()",
            ],
            _activity.Calls);

        // ToastShow logs its text; ToastStringShow does not.
        Assert.Single(_root.Messages(LogLevel.Info), m => m == "Well done!");
        Assert.Empty(_desktopToasts);
    }

    [Fact]
    public void Toasts_OnAndroidWithoutAnActivityGiven_UseTheCurrentOne_AndShowAnyValueAsText()
    {
        _root.Configure(RuntimePlatform.Android);

        // No activity is passed and no manager exists, so the call has to find the current
        // activity by itself.
        AndroidProcessData.ToastStringShow(42);
        AndroidProcessData.ToastStringShow(null);
        _activity.RunUiThread();

        // The number becomes "42" and null becomes an empty text, which leaves the gap between the
        // two commas.
        Assert.Equal(["makeText(context, 42, LENGTH_SHORT)", "makeText(context, , LENGTH_SHORT)"], _activity.Calls.Where(c => c.StartsWith("makeText", StringComparison.Ordinal)));
        Assert.DoesNotContain("42", _root.Messages(LogLevel.Info));
    }

    [Fact]
    public void ShowToast_OnTheDesktop_LogsAndRaisesTheToastHookTwice()
    {
        ExtraToolManager.Instance.ShowToast("Saved");

        // One ShowToast call raises the hook twice, matching the two toasts made on Android.
        Assert.Equal([("Saved", ToastLength.LENGTH_SHORT), ("Saved", ToastLength.LENGTH_SHORT)], _desktopToasts);
        Assert.Equal(2, _root.Messages(LogLevel.Info).Count(m => m == "Toast>> Saved"));
        Assert.Empty(_activity.Calls);
    }

    /// <summary>
    /// Size and platform must both fit. 1080 by 1920 fails although it is portrait, and 2560 by
    /// 1600 fails because width and height are swapped. The editor counts like Android, while the
    /// desktop and the iPhone get false even at a listed size.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 1600, 2560, true)]
    [InlineData(RuntimePlatform.Android, 1200, 1920, true)]
    [InlineData(RuntimePlatform.Android, 1200, 2000, true)]
    [InlineData(RuntimePlatform.Android, 2560, 1600, false)]
    [InlineData(RuntimePlatform.Android, 1080, 1920, false)]
    [InlineData(RuntimePlatform.Editor, 1200, 1920, true)]
    [InlineData(RuntimePlatform.Desktop, 1200, 1920, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, 1600, 2560, false)]
    public void IsAndroidTablet_ExactPortraitSizesOnAndroidOrInTheEditor(RuntimePlatform platform, int width, int height, bool expected)
    {
        _root.Configure(platform);
        // Replaces the source of the screen size, so no real window of that size is needed.
        ExtraToolManager.ScreenPixels.Value = () => (width, height);

        Assert.Equal(expected, ExtraToolManager.IsAndroidTablet());
    }

    [Fact]
    public async Task StartAutoRateUs_OnTheDesktop_ReportsToastsAndOpensTheStoreLink()
    {
        _root.Configure(RuntimePlatform.Desktop, identifier: "org.example.kids");
        // One recorder serves as both services, so whatever the manager sends ends up in a single
        // list.
        var analytics = new RecordingAnalyticsService();
        ContextServices.Use<IAnalyticsService>(analytics);
        ContextServices.Use<ICrashReportingService>(analytics);
        var manager = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        // ReadinessCheck is read only after a frame has run and is then awaited for at most ten
        // seconds, so the rate-us event below is sent with the check finished.
        _host.Step();
        await manager.ReadinessCheck!.WaitAsync(TimeSpan.FromSeconds(10));

        ExtraToolManager.Instance.StartAutoRateUs();

        Assert.Equal(["system_rate_us"], analytics.Texts());
        // Texts would look the same for an empty parameter array, so the form is checked as well.
        Assert.Equal(RecordingAnalyticsService.NoParameters, analytics.Calls[0].Form);
        Assert.Equal(["Success show rate us", "Success show rate us"], _desktopToasts.Select(t => t.Text));
        // The link is built from the configured identifier, and it is both logged as a warning and
        // raised through the desktop hook.
        Assert.Contains("market://details?id=org.example.kids", _root.Messages(LogLevel.Warning));
        Assert.Equal(["market://details?id=org.example.kids"], _openedUrls);
    }

    [Fact]
    public void StartAutoRateUs_OnAndroid_OpensTheStoreLinkThroughTheActivity()
    {
        _root.Configure(RuntimePlatform.Android, identifier: "org.example.kids");
        var manager = ExtraToolManager.Instance;
        _host.Step();

        manager.StartAutoRateUs();
        // The toasts are only queued until this point, so the count below needs it.
        _activity.RunUiThread();

        Assert.Equal(2, _activity.Calls.Count(c => c == "makeText(context, Success show rate us, LENGTH_SHORT)"));
        Assert.Contains("openURL(market://details?id=org.example.kids)", _activity.Calls);
        // On Android the link goes to the activity alone; the desktop hook must stay silent.
        Assert.Empty(_openedUrls);
    }

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can remove the same handler.
    /// </summary>
    private void OnToast(string text, ToastLength length) => _desktopToasts.Add((text, length));
}
