/*
 * Tests how RemoteConfigManager picks between remote values, defaults and built-in answers, using
 * an in-memory service in place of a real one. Tests put remote text in FakeService.Values and
 * hand the defaults to SetDefaultValue, then read through the manager's getters. Log lines are
 * collected from a static event for the length of each test, since several outcomes are visible
 * only there.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.RemoteConfig;
using Xunit;

namespace Playhouse.Host.Tests.Services.RemoteConfig;

public sealed class RemoteConfigManagerTests : IDisposable
{
    private readonly FakeService _service = new();
    private readonly RemoteConfigManager _manager;
    private readonly List<(LogLevel Level, string Text)> _log = [];

    public RemoteConfigManagerTests()
    {
        _manager = new RemoteConfigManager(_service);
        Log.MessageLogged += Record;
    }

    public void Dispose()
    {
        // The event is static, so without this the finished test instance would stay referenced
        // and keep recording other tests' lines.
        Log.MessageLogged -= Record;
    }

    private void Record(LogLevel level, string text) => _log.Add((level, text));

    /// <summary>
    /// The lookup searches text and doesn't parse JSON. With {"a":5,"next":"v"} the value of a
    /// isn't quoted, so the next quoted text, "next", is returned. With {"xa":"first","a":"second"}
    /// the end of "xa" already matches, giving "first". A null key returns the whole value.
    /// </summary>
    [Theory]
    [InlineData("""{"a":"b"}""", "a", "b")]
    [InlineData("""{"x":1,"a":5}""", "a", "")]
    [InlineData("""{"a":5,"next":"v"}""", "a", "next")]
    [InlineData("""{"a":"b"}""", "zz", "")]
    [InlineData("""{"xa":"first","a":"second"}""", "a", "first")]
    [InlineData("""{"a":"b"}""", null, """{"a":"b"}""")]
    public void GetRemoteValue_WithKey_TakesTheFirstQuotedTextAfterKeyAndColon(string value, string? key, string expected)
    {
        _service.Values["k"] = value;
        Assert.Equal(expected, _manager.GetRemoteValue("k", key));
    }

    [Fact]
    public void Getters_FallBackToSdkDefaults_ThenToBuiltInAnswers()
    {
        // With neither a remote value nor a default, the built-in answers apply: newest is true
        // and the common value is null.
        Assert.True(_manager.IsNewestVersion());
        Assert.Null(_manager.GetCommonValue());

        _manager.SetDefaultValue("""{ "newest_version": { "newest_version": false }, "common_key": { "CloseBtns": [ { "closeBtnColor": "red" } ] } }""");
        Assert.False(_manager.IsNewestVersion());
        Assert.Equal("red", _manager.GetCommonValue()!.CloseBtns![0].closeBtnColor);
        // A field missing from the JSON reads as an empty string, not null.
        Assert.Equal(string.Empty, _manager.GetCommonValue()!.CloseBtns![0].closeBtnScale);

        // An empty remote object still wins over the default of false; its missing field leaves
        // the built-in true.
        _service.Values["newest_version"] = "{}";
        Assert.True(_manager.IsNewestVersion());
    }

    [Fact]
    public void MalformedRemoteJson_LogsTheBannerTwice_AndUsesTheDefault()
    {
        _manager.SetDefaultValue("""{ "newest_version": { "newest_version": false } }""");
        _service.Values["newest_version"] = "{ nope";
        Assert.False(_manager.IsNewestVersion());
        var errors = _log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // One failure logs three errors: the banner, the detail and the banner again.
        Assert.Equal(3, errors.Count);
        Assert.Equal("============RemoteConfig Error==============", errors[0]);
        Assert.Equal(errors[0], errors[2]);
        Assert.Contains(_log, l => l.Text == "Remote newest_version { nope");
    }

    [Fact]
    public void Editor_ShortCutsEveryOperation()
    {
        // The manager already exists at this point, so it must look at the platform when it is
        // called, not when it is built.
        Application.Configure(new ApplicationOptions { Platform = "editor", PersistentRoot = Path.GetTempPath(), ShippedRoot = Path.GetTempPath(), CacheRoot = Path.GetTempPath() });
        _service.Values["newest_version"] = """{"newest_version":false}""";
        Assert.True(_manager.IsNewestVersion());
        // The result is null rather than a completed task, so callers have to check before
        // awaiting it.
        Assert.Null(_manager.FetchDataAsync());
        Assert.Equal(string.Empty, _manager.GetRemoteValue("newest_version"));
        _manager.Init();
        Assert.Null(_service.Defaults);
    }

    [Fact]
    public void FetchComplete_ActivatesOnSuccess_WarnsOtherwise()
    {
        // This task never completes, so the warning must come from the task's own state.
        var pending = new TaskCompletionSource();
        _manager.FetchComplete(pending.Task);
        Assert.Contains(_log, l => l is { Level: LogLevel.Warning, Text: "Retrieval hasn't finished." });

        // A completed task isn't enough: the status in Info decides, and a failed fetch must not
        // activate anything.
        _service.Info = new RemoteConfigInfo(LastFetchStatus.Failure, DateTime.UnixEpoch);
        _manager.FetchComplete(Task.CompletedTask);
        Assert.Contains(_log, l => l.Text == "FetchComplete was unsuccessful\nLastFetchStatus: Failure");
        Assert.Equal(0, _service.Activations);

        _service.Info = new RemoteConfigInfo(LastFetchStatus.Success, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        _manager.FetchComplete(Task.CompletedTask);
        Assert.Equal(1, _service.Activations);
    }

    private sealed class FakeService : IRemoteConfigService
    {
        public Dictionary<string, string> Values { get; } = [];

        /// <summary>
        /// Stays null until SetDefaults is called, which is how the editor test knows that Init
        /// handed nothing over.
        /// </summary>
        public IReadOnlyDictionary<string, string>? Defaults { get; private set; }

        public int Activations { get; private set; }

        public RemoteConfigInfo Info { get; set; } = new(LastFetchStatus.Pending, DateTime.UnixEpoch);

        public void SetDefaults(IReadOnlyDictionary<string, string> defaults) => Defaults = defaults;

        public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;

        public Task<bool> ActivateAsync()
        {
            Activations++;
            return Task.FromResult(true);
        }

        /// <summary>
        /// Answers an unknown key with an empty string, as the HTTP service does for a value not
        /// yet activated.
        /// </summary>
        public string GetValue(string key) => Values.TryGetValue(key, out var v) ? v : string.Empty;
    }
}
