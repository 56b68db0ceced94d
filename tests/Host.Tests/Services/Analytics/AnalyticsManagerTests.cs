/*
 * Checks how AnalyticsManager decides whether an event is sent, logged or dropped. The constructor
 * registers one RecordingAnalyticsService for both analytics and crash reporting, so what reaches
 * the service can be read from its Calls and flags. StartManager adds the component, steps the
 * host so that its readiness check begins, and awaits that check; the static SendEvent and
 * SetUserProperty calls reach the service only after it succeeds. Log text is read back through
 * _root, which separates "not sent" from "not logged".
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Analytics;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Services.Analytics;

public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly ServiceTestRoot _root = new();
    private readonly RecordingAnalyticsService _service = new();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the recorded calls start out empty.
    /// Registration has to come before a component is added, because the component looks for its
    /// service when it starts.
    /// </summary>
    public AnalyticsManagerTests()
    {
        ContextServices.Use<IAnalyticsService>(_service);
        ContextServices.Use<ICrashReportingService>(_service);
    }

    public void Dispose()
    {
        _host.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// A row holds the event name, a flat list of alternating keys and values, the expected call
    /// form and the expected log line. No pair gives the plain form, one pair the single-parameter
    /// form, two or more the array form. Values are logged unescaped, so "拼图 (puzzle)" keeps its
    /// own parentheses inside the added ones.
    /// </summary>
    public static TheoryData<string, string[], string, string> SendForms => new()
    {
        { "lets_play_clicked", [], RecordingAnalyticsService.NoParameters, "Event:lets_play_clicked" },
        { "moregame_show", ["ads_id", "more-1"], RecordingAnalyticsService.OneParameter, "Event:moregame_show (ads_id:more-1)" },
        {
            "moregame_clicked", ["icon", "a.png", "store_id", "com.x", "ads_id", "m"], RecordingAnalyticsService.ParameterArray,
            "Event:moregame_clicked (icon:a.png) (store_id:com.x) (ads_id:m)"
        },
        { "download_start", ["name", "拼图 (puzzle)", "version", "3"], RecordingAnalyticsService.ParameterArray, "Event:download_start (name:拼图 (puzzle)) (version:3)" },
    };

    [Theory]
    [MemberData(nameof(SendForms))]
    public async Task SendEvent_WhenReady_UsesTheFormForItsParameterCount_AndLogsTheText(string name, string[] pairs, string form, string logLine)
    {
        await StartManager();

        AnalyticsManager.SendEvent(name, Map(pairs), isSDK: false);

        var call = Assert.Single(_service.Calls);
        Assert.Equal(form, call.Form);
        Assert.Equal(name, call.Name);
        // The comparison includes order, so parameters must arrive in the order in which the map
        // was filled.
        Assert.Equal(Pairs(pairs), call.Parameters);
        Assert.Equal(logLine, Assert.Single(_root.Messages(LogLevel.Debug), m => m.StartsWith("Event:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task SendEvent_EmptyMapOrNone_GoesWithoutParameters()
    {
        await StartManager();

        AnalyticsManager.SendEvent("update_start", new Dictionary<string, string>(), isSDK: false);
        AnalyticsManager.SendEvent("update_completed", null, isSDK: true);

        // Assert.All also passes on an empty list. The next assertion is what proves that both
        // events arrived.
        Assert.All(_service.Calls, c => Assert.Equal(RecordingAnalyticsService.NoParameters, c.Form));
        Assert.Equal(["update_start", "update_completed"], _service.Texts());
    }

    /// <summary>
    /// Silence needs both a quiet prefix and at least two parameters: "rc_complete" is silent with
    /// 2 and logged with 0. "vesk_vitia" falls one letter short of "vesk_vitial" and is logged even
    /// with 2.
    /// </summary>
    [Theory]
    [InlineData("vesk_vitial_video_showed", 2, false)]
    [InlineData("rc_complete", 2, false)]
    [InlineData("rc_timeout", 3, false)]
    [InlineData("vesk_vitial_video_showed", 1, true)]
    [InlineData("rc_complete", 0, true)]
    [InlineData("vesk_vitia", 2, true)]
    [InlineData("interstitial_ads_request", 3, true)]
    public async Task SendEvent_QuietPrefixes_AreSentButNotLogged_WithTwoOrMoreParameters(string name, int count, bool logged)
    {
        await StartManager();
        // A count of 2 gives k0, v0, k1, v1, and a count of 0 gives an empty array.
        var pairs = Enumerable.Range(0, count).SelectMany(i => new[] { "k" + i, "v" + i }).ToArray();

        AnalyticsManager.SendEvent(name, Map(pairs), isSDK: true);

        Assert.Equal(name, Assert.Single(_service.Calls).Name);
        Assert.Equal(logged, _root.Messages(LogLevel.Debug).Any(m => m.StartsWith("Event:" + name, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Readiness_EventsBeforeTheServiceIsReady_AreDroppedForGood()
    {
        // The unfinished task holds the service in its "still checking" state until the test sets
        // a result.
        var check = new TaskCompletionSource<DependencyStatus>();
        _service.Check = check.Task;
        // This goes out before any manager exists, and the "unzip_finish" event below while the
        // check is pending. The two cases must end the same way.
        AnalyticsManager.SendEvent("att_popup", null, isSDK: false);

        var manager = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        _host.Step();
        AnalyticsManager.SendEvent("unzip_finish", null, isSDK: false);
        Assert.False(AnalyticsManager.analyticsReady);

        // The service answers from its own thread; the flag flips there.
        await Task.Run(() => check.SetResult(DependencyStatus.Available));
        // The flag is set by code that runs after the service's answer, so the check has to be
        // awaited before "map" is sent.
        await manager.ReadinessCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        AnalyticsManager.SendEvent("map", null, isSDK: false);

        Assert.True(AnalyticsManager.analyticsReady);
        // Only the last event shows up. The earlier ones were not queued for later, and the next
        // assertion shows they were not logged either.
        Assert.Equal(["map"], _service.Texts());
        Assert.Equal(["Event:map"], _root.Messages(LogLevel.Debug).Where(m => m.StartsWith("Event:", StringComparison.Ordinal)));
        Assert.True(_service.CollectionEnabled);
        Assert.True(_service.ReportUncaughtExceptionsAsFatal);
        Assert.Contains("AnalyticsManager>> start", _root.Messages(LogLevel.Debug));
        Assert.Contains("AnalyticsManager>> analytics ready", _root.Messages(LogLevel.Debug));
    }

    /// <summary>
    /// The null row stands for a check that throws: it counts as UnavailableOther, with the
    /// exception's message added in parentheses.
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing, "UnavailableMissing")]
    [InlineData(DependencyStatus.UnavailableOther, "UnavailableOther")]
    [InlineData(null, "UnavailableOther (no store here)")]
    public async Task Readiness_AnyOtherStatus_LogsItAndStaysNotReady(DependencyStatus? status, string named)
    {
        _service.Check = status is { } s ? Task.FromResult(s) : Task.FromException<DependencyStatus>(new IOException("no store here"));

        var manager = await StartManager(expectReady: false);
        AnalyticsManager.SendEvent("home_loading_finish", null, isSDK: false);

        Assert.False(AnalyticsManager.analyticsReady);
        Assert.Empty(_service.Calls);
        Assert.False(_service.ReportUncaughtExceptionsAsFatal);
        // Null means the setter was not called at all, which is stricter than finding collection
        // switched off.
        Assert.Null(_service.CollectionEnabled);
        Assert.Equal(["AnalyticsManager>> Could not resolve all analytics dependencies: " + named], _root.Messages(LogLevel.Error));
        // StartManager has already awaited this task without an exception, so the service's
        // IOException was turned into a log line and did not fault the check.
        Assert.True(manager.ReadinessCheck!.IsCompleted);
    }

    [Fact]
    public void Editor_NeverSendsOrChecks_ButLogsEveryEvent()
    {
        // The platform is switched before the component is added, so the manager already sees the
        // editor when it starts.
        _root.Configure(RuntimePlatform.Editor);

        new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        _host.Step();
        AnalyticsManager.SendEvent("lets_play_clicked", null, isSDK: false);
        AnalyticsManager.SendEvent("moregame_show", Map(["ads_id", "x"]), isSDK: false);
        AnalyticsManager.SetUserProperty("age", "5");

        // In the editor the service is not even asked for its status, so readiness stays false and
        // events go to the log alone.
        Assert.Equal(0, _service.CheckCount);
        Assert.Empty(_service.Calls);
        Assert.False(AnalyticsManager.analyticsReady);
        var info = _root.Messages(LogLevel.Debug).ToList();
        Assert.Contains("Event:lets_play_clicked", info);
        Assert.Contains("Event:moregame_show (ads_id:x)", info);
        Assert.Contains("AnalyticsManager>> SetUserProperty age:5", info);
    }

    [Fact]
    public async Task SetUserProperty_LoggedAlways_SentOnlyOnceReady()
    {
        // No manager has started yet, so this value is logged and lost. Only the one set after
        // StartManager reaches the service.
        AnalyticsManager.SetUserProperty("favourite", "puzzles");
        await StartManager();
        AnalyticsManager.SetUserProperty("favourite", "drawing");

        var call = Assert.Single(_service.Calls);
        Assert.Equal((RecordingAnalyticsService.UserProperty, "favourite", "drawing"), (call.Form, call.Name, call.Parameters[0].Value));
        Assert.Equal(
            ["AnalyticsManager>> SetUserProperty favourite:puzzles", "AnalyticsManager>> SetUserProperty favourite:drawing"],
            _root.Messages(LogLevel.Debug).Where(m => m.Contains("SetUserProperty", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task SendEvent_ABackendThatThrows_IsLoggedAndNotPassedOn()
    {
        // The manager must be ready first, or the events would be dropped before they reach the
        // throwing service.
        await StartManager();
        _service.ThrowOnSend = new InvalidOperationException("backend broke");

        AnalyticsManager.SendEvent("download_fail", Map(["name", "a", "reason", "b"]), isSDK: false);
        AnalyticsManager.SendEvent("download_fail", null, isSDK: false);

        // Both sends are counted, one with two parameters and one with none, so the exception is
        // caught on either path.
        Assert.Equal(2, _root.Messages(LogLevel.Error).Count(m => m.Contains("download_fail could not be sent", StringComparison.Ordinal) && m.Contains("backend broke", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task CrashReportingInit_SetsTheFatalOption_ButSendsNothingAndLeavesReadinessAlone()
    {
        // No AnalyticsManager is created here. A finished crash-reporting check therefore must not
        // open the way for "map".
        var init = new SceneObject("Crash").AddComponent<CrashReportingInit>();
        _host.Step();
        await init.ReadinessCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        AnalyticsManager.SendEvent("map", null, isSDK: false);

        Assert.True(_service.ReportUncaughtExceptionsAsFatal);
        Assert.False(AnalyticsManager.analyticsReady);
        Assert.Empty(_service.Calls);
        Assert.Contains("CrashReportingInit>> crash reporting ready", _root.Messages(LogLevel.Debug));
    }

    /// <summary>
    /// Expects an even number of entries with distinct keys: an odd count runs past the end of the
    /// array, and a repeated key makes Add throw. DesktopAnalyticsServiceTests uses it too.
    /// </summary>
    internal static Dictionary<string, string> Map(string[] pairs)
    {
        var map = new Dictionary<string, string>();
        for (var i = 0; i < pairs.Length; i += 2)
        {
            map.Add(pairs[i], pairs[i + 1]);
        }

        return map;
    }

    /// <summary>
    /// Builds the expected parameters straight from the array, without going through Map, so the
    /// expected order does not depend on a dictionary.
    /// </summary>
    private static AnalyticsParameter[] Pairs(string[] pairs) =>
        [.. Enumerable.Range(0, pairs.Length / 2).Select(i => new AnalyticsParameter(pairs[2 * i], pairs[(2 * i) + 1]))];

    /// <summary>
    /// ReadinessCheck is read only after Step, which is when the component has started it. The time
    /// limit turns a check that hangs into a failure.
    /// </summary>
    private async Task<AnalyticsManager> StartManager(bool expectReady = true)
    {
        var manager = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        _host.Step();
        await manager.ReadinessCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(expectReady, AnalyticsManager.analyticsReady);
        return manager;
    }
}
