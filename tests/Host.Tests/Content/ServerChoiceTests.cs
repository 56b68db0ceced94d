/*
 * Runs the updater against a local content server whose mounts (s1, s2, s3) can be made to fail or
 * to hold files, and checks which mount serves the pass. Each pass probes a server by asking for
 * the app's list file, and a server that answers is then asked for that list again as the real
 * download. A test sets up mounts, build settings and remote lists first, then calls Attach,
 * starts a pass and runs the loop until a slot outcome arrives. The checks read the recorded
 * slots, the server's hits and the log.
 */
using System.Text.Json;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Services.RemoteConfig;
using Playhouse.Host.Services.Sdk;
using Playhouse.Host.Settings;
using Playhouse.Tests.Shared;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>How the updater picks and probes a content server, with the built-in and the remote server lists.</summary>
public sealed class ServerChoiceTests : UpdaterTest
{
    [Fact]
    public void NoServerAnswers_ThreeProbesEach_ThenThePassFails()
    {
        Server["s1"].Down = 503;
        // Requests to a closed address never show up in the server's hits, so this test counts the
        // probes through their "CheckURL:" log lines instead.
        ContextServices.Use(BuildSettings.Current with { SecondContentUrl = ContentServer.ClosedUrl() });
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0, 4000);
        // RunUntil stops at the first outcome; the extra frames let a late second call be
        // recorded, so that the exact comparison below would catch it.
        RunFrames(3);

        // A failed host pass calls both slots, the failure first and then the completion. A failed
        // package pass calls the fail slot alone, as the next test shows.
        Assert.Equal(["fail mainapp", "complete mainapp"], Slots.Outcomes);
        var probes = Logged(LogLevel.Debug).Where(l => l.StartsWith("CheckURL:", StringComparison.Ordinal)).ToArray();
        // Two servers with three tries each give six probes, and the first server uses up its
        // tries before the second is asked.
        Assert.Equal(6, probes.Length);
        Assert.All(probes.Take(3), p => Assert.Equal("CheckURL:" + Server.Url("s1") + Root(3) + "mainapp.txt", p));
        Assert.All(probes.Skip(3), p => Assert.EndsWith("/closed/" + Root(3) + "mainapp.txt", p, StringComparison.Ordinal));
        Assert.Equal(3, Server.HitsOn("s1").Length);
        Assert.Empty(SentEvents());
        Assert.False(updater.IsForegroundBusy);
    }

    [Fact]
    public void NoServerAnswers_ForAPackage_ReportsOneFailureAndNoDownloadEvents()
    {
        Server["s1"].Down = 500;
        Server["s2"].Down = 404;
        var updater = Attach();

        updater.DownloadSonApp("puzzle", 7);
        RunUntil(() => Slots.Outcomes.Length > 0, 4000);
        RunFrames(3);

        Assert.Equal(["fail puzzle"], Slots.Outcomes);
        // The version passed to DownloadSonApp picks the folder, here Root(7). The two servers
        // fail with different statuses, 500 and 404, and each still gets its three tries.
        Assert.Equal(3, Server.HitsOn("s1", Root(7) + "puzzle.txt").Length);
        Assert.Equal(3, Server.HitsOn("s2", Root(7) + "puzzle.txt").Length);
        Assert.Empty(SentEvents());
    }

    [Fact]
    public void FirstServerDown_TheSecondIsChosen_AndServesThePass()
    {
        Server["s1"].Down = 503;
        Server["s2"].Put(Root(3) + "mainapp/a.abpack", "a");
        // The list carries the md5 of "a", the same text the package is served with, so entry and
        // download agree.
        Server["s2"].Put(Root(3) + "mainapp.txt", FileList(("mainapp/a.abpack", "a")));
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0, 4000);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Equal(3, Server.HitsOn("s1").Length);
        // The current server is the very entry of the list in force, not an equal one, hence the
        // check by reference.
        Assert.Same(updater._currRemote.urls![1], updater._currUrls);
        Assert.Contains("Download From:" + Server.Url("s2"), Logged(LogLevel.Info));
        Assert.Equal("a", ReadPersistent("mainapp/a.abpack"));
    }

    [Fact]
    public void BuiltInLists_ComeFromTheBuildSettings_WithASlashAddedAndNoSuffix()
    {
        ContextServices.Use(new BuildSettings { ContentUrl = "https://cdn.example.org/content", SecondContentUrl = "https://backup.example.org/" });
        var updater = Updater;

        // Read without starting a pass: the settings alone fill both lists. "/content" gains a
        // slash, while the second address already ends in one and stays as it is.
        Assert.Equal(["https://cdn.example.org/content/", "https://backup.example.org/"], updater._currRemote.urls!.Select(u => u.url));
        Assert.Equal(["https://cdn.example.org/content/", "https://backup.example.org/"], updater._currRemote.test_urls!.Select(u => u.url));
        Assert.All(updater._currRemote.urls!, u => Assert.Equal(("/", ""), (u.slash, u.suffix)));
        // Before any probe has run, the first entry already stands as the current server.
        Assert.Same(updater._currRemote.urls![0], updater._currUrls);
        Assert.Equal(1, updater._currentVersion);
    }

    [Fact]
    public void EncodedSeparatorAndSuffix_ShapeTheProbeAndTheListRequest()
    {
        Configure(testLocalUrl: false);
        // This mount answers any path with the text "ok", so both the probe and the list request
        // succeed without a file being put there.
        Server["s3"].AnswerEverything = true;
        UseRemoteLists(new RemoteConfig
        {
            urls = [new ConfigUrls(Server.Url("s3"), "%2F", "k=v")],
            test_urls = [new ConfigUrls(Server.Url("s1"), "/", "")],
        });
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0, 4000);

        var hits = Server.Hits.Where(h => h.Mount == "s3").ToArray();
        // The entry's separator replaces each slash below the mount:
        // android/production/3/mainapp.txt becomes android%2Fproduction%2F3%2Fmainapp.txt. The
        // probe carries only the suffix as its query.
        Assert.Equal("/s3/android%2Fproduction%2F3%2Fmainapp.txt?k=v", hits[0].RawTarget);
        // The list request that follows the probe also gets a "ran" value of 14 digits, joined
        // with "&" because the suffix has already opened the query.
        Assert.Matches(@"^/s3/android%2Fproduction%2F3%2Fmainapp\.txt\?k=v&ran=\d{14}$", hits[1].RawTarget);
        Assert.Contains("GetCheckURL: _currRemote", Logged(LogLevel.Debug));
        Assert.Contains("GetCheckURL urls:" + Server.Url("s3"), Logged(LogLevel.Debug));
        Assert.Contains("GetCheckURL test_urls:" + Server.Url("s1"), Logged(LogLevel.Debug));

        // The answer "ok" is no list entry: nothing to fetch.
        Assert.Equal(["noupdate"], Slots.Outcomes);
    }

    [Fact]
    public void TestBuild_ProbesTheTestFoldersOfTheTestList()
    {
        Configure(debugMode: true, testLocalUrl: false);
        // An empty list file answers the probe but names no files, so the pass ends in "noupdate".
        // It sits in the test folder, android/test/3/, where a debug build looks.
        Server["s2"].Put(Root(3, test: true) + "mainapp.txt", "");
        UseRemoteLists(new RemoteConfig
        {
            urls = [new ConfigUrls(Server.Url("s1"), "/", "")],
            test_urls = [new ConfigUrls(Server.Url("s2"), "/", "")],
        });
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0, 4000);

        Assert.Equal(["noupdate"], Slots.Outcomes);
        Assert.Empty(Server.HitsOn("s1"));
        Assert.All(Server.HitsOn("s2"), h => Assert.Equal("android/test/3/mainapp.txt", h.Path));
    }

    [Fact]
    public void RemoteValueThatIsNotJson_IsLogged_AndTheBuiltInListsStay()
    {
        Configure(testLocalUrl: false);
        Server["s1"].Put(Root(3) + "mainapp.txt", "");
        UseRemoteValue("{ not json");
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0, 4000);

        Assert.Equal(["noupdate"], Slots.Outcomes);
        var errors = Logged(LogLevel.Error);
        var banner = Array.IndexOf(errors, "============RemoteConfig Error==============");
        // The log holds the banner, the rejected value, one more line that is not checked here,
        // and the banner again; hence the offsets 1 and 3.
        Assert.True(banner >= 0);
        Assert.Equal("{ not json", errors[banner + 1]);
        Assert.Equal("============RemoteConfig Error==============", errors[banner + 3]);
        // One probe and one list request: the first built-in server answered at once.
        Assert.Equal(2, Server.HitsOn("s1").Length);
    }

    [Fact]
    public void ServerListEntriesThatAreNotWebServers_AreSkipped()
    {
        Configure(testLocalUrl: false);
        Server["s2"].Put(Root(3) + "mainapp.txt", "");
        UseRemoteLists(new RemoteConfig
        {
            urls = [null!, new ConfigUrls("", "/", ""), new ConfigUrls("file:///etc/", "/", ""), new ConfigUrls(Server.Url("s2"), "/", "")],
        });
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0, 4000);

        Assert.Equal(["noupdate"], Slots.Outcomes);
        Assert.Contains("AppUpdateAndDownloader>> content server \"file:///etc/\" refused: only http and https content servers are asked", Logged(LogLevel.Error));
        Assert.Equal(2, Server.HitsOn("s2").Length);
    }

    [Fact]
    public void WithoutTheRemoteFetch_TheProbeWaitsAtMostThreeSeconds_AndWithLocalUrlsNotAtAll()
    {
        Configure(testLocalUrl: false);
        Server["s1"].Put(Root(3) + "mainapp.txt", "");
        var updater = Attach();
        // Cleared after Attach and before the pass starts, so that the probe finds the remote
        // fetch unfinished and has to wait.
        SDKManager.Instance.remoteInit = false;

        // Measured at the probe's log line, written as the request goes out.
        bool Probed() => Logged(LogLevel.Debug).Any(l => l.StartsWith("CheckURL:", StringComparison.Ordinal));
        updater.UpdateGame("mainapp", -1);
        var started = Host.Loop.Time;
        RunUntil(Probed, 4000);
        // The loop's own time is measured, and the range leaves room for the frames around the
        // three second limit.
        Assert.InRange(Host.Loop.Time - started, 2.95, 3.3);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Configure(testLocalUrl: true);
        Slots.Clear();
        updater.UpdateGame("mainapp", -1);
        // Counted without running a frame, so the second probe must have been logged within the
        // UpdateGame call itself. The first pass added only one, as s1 answers its first try.
        Assert.Equal(2, Logged(LogLevel.Debug).Count(l => l.StartsWith("CheckURL:", StringComparison.Ordinal)));
    }

    [Fact]
    public void BackgroundProbeFailure_DropsTheQueue_AndReportsTheBackgroundSlot()
    {
        Server["s1"].Down = 503;
        Server["s2"].Down = 503;
        var updater = Attach();

        updater.BackDownloadSonApp([new SubAppConfig("puzzle", 2)], 0, "", "");
        // Waiting until the app is named shows that the empty name checked at the end is a reset
        // and not the starting value.
        RunUntil(() => updater.getNowDownloadingApp() == "puzzle");
        RunUntil(() => Slots.Outcomes.Length > 0, 4000);

        Assert.Equal(["back fail puzzle"], Slots.Outcomes);
        // Two servers with three tries each; no list or package request follows the failed choice.
        Assert.Equal(6, Server.Hits.Count);
        Assert.All(Server.Hits, h => Assert.Equal(Root(2) + "puzzle.txt", h.Path));
        // After the failure the queue is null, the index is back at -1 and no app is named.
        Assert.Null(updater._BacksubAppList);
        Assert.Equal(-1, updater._BackNowDownloadIndex);
        Assert.Equal("", updater.getNowDownloadingApp());
        Assert.Empty(SentEvents());
    }

    /// <summary>
    /// System.Text.Json leaves public fields out unless IncludeFields is set, so the option keeps
    /// such members in the text the updater parses.
    /// </summary>
    private static void UseRemoteLists(RemoteConfig lists) =>
        UseRemoteValue(JsonSerializer.Serialize(lists, new JsonSerializerOptions { IncludeFields = true }));

    /// <summary>
    /// Puts the raw text under the key "main_app_urls" in the shared SDKManager and marks the
    /// remote fetch as done, so that a pass does not wait for it. Taking any string lets a test
    /// supply broken JSON.
    /// </summary>
    private static void UseRemoteValue(string value)
    {
        var sdk = SDKManager.Instance;
        sdk.remoteConfig = new RemoteConfigManager(new FixedRemoteConfig(new Dictionary<string, string> { ["main_app_urls"] = value }));
        sdk.remoteInit = true;
    }

    /// <summary>
    /// A remote config held in memory: fetching and activating complete at once, and the values are
    /// those given to the constructor.
    /// </summary>
    private sealed class FixedRemoteConfig(Dictionary<string, string> values) : IRemoteConfigService
    {
        public RemoteConfigInfo Info => new(LastFetchStatus.Success, DateTime.UnixEpoch);

        public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
        {
        }

        public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;

        public Task<bool> ActivateAsync() => Task.FromResult(true);

        /// <summary>
        /// An unknown key gives an empty string rather than an exception.
        /// </summary>
        public string GetValue(string key) => values.TryGetValue(key, out var v) ? v : "";
    }
}
