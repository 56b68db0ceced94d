/*
 * Runs SDKManager inside an SdkTestContext, which supplies the loop, a local HTTP server,
 * recording services and a temporary folder. A typical test first arranges the server's answers,
 * the stored sdkconfig.json and the preferences, then reads SDKManager.Instance, calls Init and
 * steps frames. Host.RunFor advances a fixed span of loop time, while Pump also lets real time
 * pass, so it is used where a network answer is awaited. The results are read from the manager's
 * members, the files on disk, the preferences, the log and the recorded calls. The two nested
 * fakes stand behind the advertising and remote configuration interfaces.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Diagnostics;
using Playhouse.Host.Services.RemoteConfig;
using Playhouse.Host.Services.Sdk;
using Playhouse.Host.Settings;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Services.Sdk;

public sealed class SDKManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class instance for each case, so no case inherits another's server,
    /// folder or preferences. The context starts as an Android phone at version 3.1.0; a test that
    /// needs something else changes it before first reading SDKManager.Instance.
    /// </summary>
    private readonly SdkTestContext _c = new();

    private static string DocPath => SdkTestContext.DocPath;

    private string SdkDir => _c.SdkDir;

    public void Dispose() => _c.Dispose();

    [Fact]
    public void Instance_LivesOnItsOwnKeptObject_WithTheExceptionReporter()
    {
        var sdk = SDKManager.Instance;

        Assert.Equal("SDKManager", sdk.SceneObject.Name);
        Assert.Same(sdk.SceneObject.GetComponent<ExceptionManager>(), sdk.exception);
        Assert.Same(sdk, SDKManager.Instance);

        // A second component on another object must lose to the existing one: after one frame it
        // is no longer alive and Instance still answers the first.
        var second = new SceneObject("another").AddComponent<SDKManager>();
        _c.Host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(sdk, SDKManager.Instance);
    }

    [Fact]
    public void Init_InitialisesTheRemoteConfigurationAfterASecond_AndFetchesHalfASecondLater_Once()
    {
        var service = new CountingService();
        var sdk = SDKManager.Instance;
        sdk.remoteConfig = new RemoteConfigManager(service);

        // Init is called twice on purpose; the counts below stay at 1 only if the second call
        // starts nothing.
        sdk.Init();
        sdk.Init();
        // The checks bracket both delays: 0.95 s is just short of the first second, 1.05 s is past
        // it, and 1.55 s is past the fetch due at 1.5 s.
        _c.Host.RunFor(0.95f);
        Assert.Equal((0, 0, false), (service.Defaults, service.Fetches, sdk.remoteInit));

        _c.Host.RunFor(0.1f);
        Assert.Equal((1, 0, false), (service.Defaults, service.Fetches, sdk.remoteInit));

        _c.Host.RunFor(0.5f);
        Assert.Equal((1, 1, true), (service.Defaults, service.Fetches, sdk.remoteInit));
        Assert.True(sdk.isInit);

        // Three more seconds would reveal a repeated timer or a second run left by the double
        // Init.
        _c.Host.RunFor(3f);
        Assert.Equal((1, 1), (service.Defaults, service.Fetches));
    }

    /// <summary>
    /// The platform decides both strings. On Android the tablet flag picks Phone or Tablet in the
    /// id, whereas the iOS row expects Tablet with the flag false, and "-iOS" after the identifier
    /// in the URL path.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, "3.1.0", "KESTO42GP-Phone-Vitial-v3.1.0", "/sdk/org.test.app/3.1.0.json")]
    [InlineData(RuntimePlatform.Android, true, "2.0", "KESTO42GP-Tablet-Vitial-v2.0", "/sdk/org.test.app/2.0.json")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "1.4", "KESTO42IOS-Tablet-Vitial-v1.4", "/sdk/org.test.app-iOS/1.4.json")]
    public void Creation_CompletesTheSelfPromotionId_AndTheDocumentUrl(RuntimePlatform platform, bool tablet, string version, string id, string path)
    {
        // Platform, version and tablet flag are set before Instance is read, because the id and
        // the URL are already complete on the new manager, without a call to Init.
        _c.Root.Configure(platform, identifier: "org.test.app");
        Application.Version = version;
        _c.Activity.Tablet = tablet;

        var sdk = SDKManager.Instance;

        Assert.Equal(id, sdk.vesk_ads_id);
        Assert.Equal(_c.Server.BaseUrl + path, sdk.downloadurl);
        Assert.Equal(Path.Combine(_c.Root.PersistentRoot, "sdk"), Path.GetFullPath(sdk.fileDir));
    }

    [Fact]
    public void Init_AcceptsTheDownloadedDocument_AndSetsUpAdsPromotionsAndBudgets()
    {
        var doc = SdkDocument.Make(_c.Server.BaseUrl, vitials: 2, icons: 1);
        _c.Server.Put(DocPath, doc);
        var sdk = SDKManager.Instance;

        sdk.Init();
        // A non-null vitialList serves as the sign that a document has been taken into use; the
        // ads, files and preferences checked below must be in place by then.
        Assert.True(_c.Pump(() => sdk.vitialList is not null));

        Assert.Equal(doc, File.ReadAllText(Path.Combine(SdkDir, "sdkconfig.json")));
        // The accepted text ends up in sdkconfig.json, and no file named after the identifier and
        // version may remain beside it.
        Assert.False(File.Exists(Path.Combine(SdkDir, "org.test.app.3.1.0.json")));
        Assert.True(Directory.Exists(Path.Combine(SdkDir, "moregame")) && Directory.Exists(Path.Combine(SdkDir, "vitial")));
        Assert.Equal(["ADMOB-i1", "ADMOB-i2", "ADMOB-i3"], sdk.remoteAds!.interstitialId);
        Assert.Equal(["ADMOB-r1"], sdk.remoteAds.rewardId);
        Assert.Equal(["app.v1", "app.v2"], sdk.vitialList!.Select(v => v.store_id));
        Assert.Equal("app.m1", Assert.Single(sdk.moregameList!).store_id);
        // Each item starts with the frequency from its document, 5, as its remaining budget. The
        // preference keys count from zero, so vitialLeftFrequency1 belongs to app.v2.
        Assert.All(sdk.vitialList!, v => Assert.Equal(5, v.leftFrequency));
        Assert.Equal((int)ServiceTestRoot.Start.ToUnixTimeSeconds(), Preferences.GetInt("ConfigTime"));
        Assert.Equal(5, Preferences.GetInt("vitialLeftFrequency1"));
        Assert.Equal(-1, Preferences.GetInt("moregameicon"));
        Assert.Contains("SDKManage Config refresh", _c.Root.Messages(LogLevel.Debug));
        // The context cleared the preferences, so there is no earlier ConfigTime and the budgets
        // are refreshed, yet a first document with no stored one to compare against does not count
        // as a change.
        Assert.False(sdk.isConfigChange);
        Assert.Contains(_c.Analytics.Calls, c => c.Name == "rc_complete");
        Assert.Contains(_c.Analytics.Calls, c => c.Name == "interstitial_ads_request");
        Assert.Equal(1, _c.Server.Count(DocPath));
    }

    [Fact]
    public void Init_OnATablet_TakesTheTabletListsAndUnits()
    {
        _c.Activity.Tablet = true;
        // Item 9 exists only in the tablet list while the phone list holds items 1 and 2, so
        // finding app.v9 alone proves which list was read.
        _c.Server.Put(DocPath, SdkDocument.Make(_c.Server.BaseUrl, 2, 0, d =>
            d["vitial_tablet"] = new Dictionary<string, object?> { ["apps"] = new[] { SdkDocument.Vitial(_c.Server.BaseUrl, 9) } }));
        var sdk = SDKManager.Instance;

        sdk.Init();
        Assert.True(_c.Pump(() => sdk.vitialList is not null));

        Assert.Equal("app.v9", Assert.Single(sdk.vitialList!).store_id);
        Assert.Equal(["ADMOB-ti1"], sdk.remoteAds!.interstitialId);
        Assert.Equal(["ADMOB-tr1"], sdk.remoteAds.rewardId);
    }

    [Fact]
    public void FailedDownloads_WithAStoredDocument_RunOnTheStoredOne_AfterThreeAttempts()
    {
        Directory.CreateDirectory(SdkDir);
        File.WriteAllText(Path.Combine(SdkDir, "sdkconfig.json"), SdkDocument.Make(_c.Server.BaseUrl, 1, 0));
        _c.Server.Fail(DocPath);
        var sdk = SDKManager.Instance;

        sdk.Init();
        Assert.True(_c.Pump(() => sdk.vitialList is not null));
        // The extra 15 s would cover the ten-second retry made when no document is stored; the
        // count must still be 3, so a stored document ends the attempts.
        _c.Host.RunFor(15f);

        Assert.Equal(3, _c.Server.Count(DocPath));
        Assert.Equal(3, _c.Analytics.Calls.Count(c => c.Name == "rc_timeout"));
        Assert.Equal(1, _c.Root.Messages(LogLevel.Debug).Count(m => m == "SDKManage Download Config fail:" + sdk.downloadurl));
        Assert.Equal(["ADMOB-i1", "ADMOB-i2", "ADMOB-i3"], sdk.remoteAds!.interstitialId);
        Assert.Equal("app.v1", Assert.Single(sdk.vitialList!).store_id);
        Assert.Equal(5, sdk.vitialList![0].leftFrequency);
    }

    [Fact]
    public void FailedDownloads_WithoutAStoredDocument_UseBuiltInAds_AndTryAgainEveryTenSeconds()
    {
        // Four failures use up the three opening attempts and the first later retry, so the fifth
        // request is the one that gets the document.
        _c.Server.Fail(DocPath, 4);
        _c.Server.Put(DocPath, SdkDocument.Make(_c.Server.BaseUrl, 1, 0));
        var sdk = SDKManager.Instance;

        sdk.Init();
        Assert.True(_c.Pump(() => sdk.remoteAds is not null));
        Assert.Equal(3, _c.Server.Count(DocPath));
        Assert.Equal(RemoteStruct.DefaultInterstitialIds.Split(','), sdk.remoteAds!.interstitialId);
        Assert.Null(sdk.vitialList);

        // 9.5 s stays just inside the ten-second wait, so a fourth request here would mean the
        // retry came early.
        _c.Host.RunFor(9.5f);
        Assert.Equal(3, _c.Server.Count(DocPath));
        Assert.True(_c.Pump(() => _c.Server.Count(DocPath) == 4));
        Assert.True(_c.Pump(() => sdk.vitialList is not null));

        Assert.Equal(5, _c.Server.Count(DocPath));
        Assert.Equal("app.v1", Assert.Single(sdk.vitialList!).store_id);
        // The first ad configuration of a run stays in force.
        Assert.Equal(RemoteStruct.DefaultInterstitialIds.Split(','), sdk.remoteAds.interstitialId);
    }

    [Fact]
    public void ADocumentThatDoesNotCome_IsAskedForAgainAtDoublingIntervals_AndLoggedOnce()
    {
        _c.Server.Fail(DocPath, 100);
        var sdk = SDKManager.Instance;

        sdk.Init();
        Assert.True(_c.Pump(() => _c.Server.Count(DocPath) == 3));
        var times = new List<double>();
        for (var attempt = 4; attempt <= 6; attempt++)
        {
            // The interval is measured on loop time, so the real milliseconds Pump sleeps do not
            // enter it. The limit of 30 real seconds leaves room for the many frames that a 40 s
            // wait takes.
            var started = _c.Host.Loop.Time;
            Assert.True(_c.Pump(() => _c.Server.Count(DocPath) == attempt, realSeconds: 30));
            times.Add(_c.Host.Loop.Time - started);
        }

        // 10 s, then 20 s, then 40 s between the attempts (plus the frame steps of the fake clock).
        Assert.InRange(times[0], 9.9, 11);
        Assert.InRange(times[1], 19.9, 21);
        Assert.InRange(times[2], 39.9, 41);
        // At least six attempts have failed by now, yet the failure and the missing configuration
        // are each logged once, which keeps a long outage from flooding the log.
        Assert.Single(_c.Root.Messages(LogLevel.Debug), m => m.StartsWith("SDKManage Download Config fail:", StringComparison.Ordinal));
        Assert.Single(_c.Root.Messages(LogLevel.Warning), m => m.StartsWith("SDKManage no SDK configuration yet", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAConfigurationUrl_NothingIsRequested_AndTheStoredDocumentIsUsed()
    {
        // The settings are replaced before Instance is read, since the manager's download URL is
        // complete from its creation.
        ContextServices.Use(BuildSettings.Current with { SdkConfigUrl = string.Empty });
        Directory.CreateDirectory(SdkDir);
        File.WriteAllText(Path.Combine(SdkDir, "sdkconfig.json"), SdkDocument.Make(_c.Server.BaseUrl, 1, 0));
        var sdk = SDKManager.Instance;

        sdk.Init();
        Assert.True(_c.Pump(() => sdk.vitialList is not null));
        // Thirty seconds is longer than the first retry wait, so a request merely postponed would
        // show up in the count.
        _c.Host.RunFor(30f);

        Assert.Equal(0, _c.Server.Count(DocPath));
        Assert.DoesNotContain(_c.Analytics.Calls, c => c.Name is "rc_timeout" or "rc_complete");
        Assert.Single(_c.Root.Messages(LogLevel.Warning), m => m.StartsWith("SDKManage no SDK configuration URL is set", StringComparison.Ordinal));
        Assert.Equal("app.v1", Assert.Single(sdk.vitialList!).store_id);
    }

    /// <summary>
    /// The document lies in /sdk/org.test.app/, so "../../promo/a.mp4" climbs two folders to
    /// /promo/a.mp4, a bare name stays beside the document, and a leading slash starts at the
    /// server root. A URL with its own scheme comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("../../promo/a.mp4", "/promo/a.mp4")]
    [InlineData("b.png", "/sdk/org.test.app/b.png")]
    [InlineData("/media/c.png", "/media/c.png")]
    public void MediaUrlsWithoutAScheme_AreTakenRelativeToTheDocument(string url, string path)
    {
        var sdk = SDKManager.Instance;

        Assert.Equal(_c.Server.BaseUrl + path, sdk.MediaUrl(url));
        Assert.Equal("http://cdn.example/x.png", sdk.MediaUrl("http://cdn.example/x.png"));
    }

    [Fact]
    public void ABrokenDownload_DoesNotReplaceTheAcceptedDocument()
    {
        Directory.CreateDirectory(SdkDir);
        var stored = SdkDocument.Make(_c.Server.BaseUrl, 1, 0);
        File.WriteAllText(Path.Combine(SdkDir, "sdkconfig.json"), stored);
        // The text breaks off with two objects still open, so it cannot be parsed. The stored file
        // must keep its exact text and supply the running configuration.
        _c.Server.Put(DocPath, "{\"remote_config\": {");
        var sdk = SDKManager.Instance;

        sdk.Init();
        Assert.True(_c.Pump(() => sdk.vitialList is not null));

        Assert.Equal(stored, File.ReadAllText(Path.Combine(SdkDir, "sdkconfig.json")));
        Assert.Contains(_c.Root.Messages(LogLevel.Error), m => m.StartsWith("SDKManage downloaded config " + sdk.downloadurl + " is not valid JSON", StringComparison.Ordinal));
        Assert.Equal("app.v1", Assert.Single(sdk.vitialList!).store_id);
    }

    /// <summary>
    /// Every row is well-formed JSON that puts a wrong type in one member, such as a word for rank
    /// or a number for apps. It is refused as a whole and logged with the same "is not valid JSON"
    /// message as unparsable text.
    /// </summary>
    [Theory]
    [InlineData("newest_version", "{\"newest_version\": \"yes\"}")]
    [InlineData("common_key", "{\"CloseBtns\": 3}")]
    [InlineData("main_app_urls", "{\"urls\": {\"url\": 1}}")]
    [InlineData("remote_config", "{\"BANNER_TIMER\": [1]}")]
    [InlineData("vitial_phone", "{\"apps\": [{\"rank\": \"first\"}]}")]
    [InlineData("more_games", "{\"apps\": 7}")]
    public void ADownloadWithARecordOfTheWrongType_IsRefused_AndTheAcceptedDocumentStays(string member, string json)
    {
        Directory.CreateDirectory(SdkDir);
        var stored = SdkDocument.Make(_c.Server.BaseUrl, 1, 0);
        File.WriteAllText(Path.Combine(SdkDir, "sdkconfig.json"), stored);
        // The refused document has two vitials and the stored one has one, so Assert.Single below
        // tells them apart. Clone detaches the element from the JsonDocument it was parsed from.
        var wrong = SdkDocument.Make(_c.Server.BaseUrl, 2, 0, d => d[member] = System.Text.Json.JsonDocument.Parse(json).RootElement.Clone());
        _c.Server.Put(DocPath, wrong);
        var sdk = SDKManager.Instance;

        sdk.Init();
        Assert.True(_c.Pump(() => sdk.vitialList is not null));

        Assert.Equal(stored, File.ReadAllText(Path.Combine(SdkDir, "sdkconfig.json")));
        Assert.Contains(_c.Root.Messages(LogLevel.Error), m => m.StartsWith("SDKManage downloaded config " + sdk.downloadurl + " is not valid JSON", StringComparison.Ordinal));
        Assert.Equal("app.v1", Assert.Single(sdk.vitialList!).store_id);
    }

    /// <summary>
    /// A day is 86400 s and the limit is inclusive: at 86399 s the budgets stay, at 86400 s they
    /// reset. A changed document resets them after only 60 s.
    /// </summary>
    [Theory]
    [InlineData(86399, false, false)]
    [InlineData(86400, false, true)]
    [InlineData(60, true, true)]
    public void Budgets_ResetADayAfterTheLastReset_OrWhenTheDocumentChanged(int secondsSinceReset, bool changed, bool reset)
    {
        var now = (int)ServiceTestRoot.Start.ToUnixTimeSeconds();
        Preferences.SetInt("ConfigTime", now - secondsSinceReset);
        // Only the first item gets a stored budget; the second has none, which is what yields the
        // 0 expected when nothing is reset.
        Preferences.SetInt("vitialLeftFrequency0", 2);
        Preferences.SetInt("moregameicon", 3);
        Directory.CreateDirectory(SdkDir);
        var doc = SdkDocument.Make(_c.Server.BaseUrl, 2, 0);
        File.WriteAllText(Path.Combine(SdkDir, "sdkconfig.json"), doc);
        // The change raises the second phone item's frequency from 5 to 9; otherwise the server
        // sends the same text that is stored.
        _c.Server.Put(DocPath, changed ? SdkDocument.Make(_c.Server.BaseUrl, 2, 0, d => SdkDocument.PhoneApps(d)[1]["frequency"] = 9) : doc);
        var sdk = SDKManager.Instance;

        sdk.Init();
        Assert.True(_c.Pump(() => sdk.vitialList is not null));

        Assert.Equal(changed, sdk.isConfigChange);
        // After a reset the budgets come from the document, 5 and 5, or 5 and 9 when it changed.
        // Without one they come from the preferences, 2 and 0.
        Assert.Equal(reset ? [5, changed ? 9 : 5] : new[] { 2, 0 }, sdk.vitialList!.Select(v => v.leftFrequency));
        Assert.Equal(reset ? now : now - secondsSinceReset, Preferences.GetInt("ConfigTime"));
        Assert.Equal(reset ? -1 : 3, Preferences.GetInt("moregameicon"));
        Assert.Equal(reset, _c.Root.Messages(LogLevel.Debug).Contains("SDKManage Config refresh"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, an edit to a copy of the base document, and
    /// whether that edit counts as a difference. The base has two vitials and one icon, so removing
    /// more_games loses an icon and does count.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, object?>>, bool> Edits => new()
    {
        { "runtime names only", d => { SdkDocument.PhoneApps(d)[0]["image_name"] = "x.png"; SdkDocument.PhoneApps(d)[0]["video_name"] = "x.mp4"; }, false },
        { "an unlisted member", d => d["extra"] = 1, false },
        { "the tablet list on a phone", d => d["vitial_tablet"] = new Dictionary<string, object?> { ["apps"] = new[] { SdkDocument.Vitial("u", 1) } }, false },
        { "the banner timer", d => ((Dictionary<string, object?>)d["remote_config"]!)["BANNER_TIMER"] = 11, true },
        { "an icon's URL", d => d["more_games"] = new Dictionary<string, object?> { ["apps"] = new[] { new Dictionary<string, object?> { ["icon"] = "other" } } }, true },
        { "a vitial's rank", d => SdkDocument.PhoneApps(d)[0]["rank"] = 7, true },
        { "one vitial fewer", d => d["vitial_phone"] = new Dictionary<string, object?> { ["apps"] = new[] { SdkDocument.PhoneApps(d)[0] } }, true },
        { "a missing more_games", d => d.Remove("more_games"), true },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void DocumentsDiffer_ComparesOnlyTheMembersThatMatter(string what, Action<Dictionary<string, object?>> edit, bool differs)
    {
        var a = SdkDocument.Make("u", 2, 1);
        var b = SdkDocument.Make("u", 2, 1, edit);

        // Both orders are compared, so a member present on only one side must be noticed whichever
        // document comes first.
        Assert.True(differs == SDKManager.DocumentsDiffer(a, b, tablet: false), what);
        Assert.True(differs == SDKManager.DocumentsDiffer(b, a, tablet: false), what);
    }

    [Fact]
    public void DocumentsDiffer_AMissingIconListEqualsAnEmptyOne()
    {
        // With zero icons the base still writes more_games with an empty apps array, while the
        // other document lacks the member altogether.
        var a = SdkDocument.Make("u", 1, 0);
        var b = SdkDocument.Make("u", 1, 0, d => d.Remove("more_games"));

        Assert.False(SDKManager.DocumentsDiffer(a, b, tablet: false));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnNeedUpgradeVersion_AnswersTrueOnlyForExactlyTrue(string? message, bool expected)
    {
        var sdk = SDKManager.Instance;
        var answers = new List<bool>();
        // The callback is registered once and the message sent twice; two answers show that it
        // stays registered after the first.
        sdk.CheckVersion(answers.Add);

        sdk.SceneObject.SendMessage("OnNeedUpgradeVersion", message);
        sdk.SceneObject.SendMessage("OnNeedUpgradeVersion", message);

        Assert.Equal([expected, expected], answers);
        Assert.Contains("checkUpdate()", _c.Activity.Calls);
    }

    [Fact]
    public void ShowAds_RecordsThePlacement_AndForwardsToTheAdManager()
    {
        var ads = new FakeAds();
        var sdk = SDKManager.Instance;
        sdk.applovin = ads;
        bool? shown = null;

        // FakeAds answers inside the call, so shown is already set when ShowAds returns and no
        // frame has to be stepped.
        sdk.ShowAds(AdsType.REWARDED, "subapp_click", r => shown = r);

        Assert.Equal(("subapp_click", AdsType.REWARDED), (sdk.catalog.showReason, sdk.catalog.adsType));
        Assert.Equal(["show REWARDED"], ads.Calls);
        Assert.True(shown);
    }

    [Fact]
    public void AdUnits_AreAddedOnceTheAdManagerIsReady_ThenLoadedASecondApart_AndFailuresRetriedOnTheTimer()
    {
        // The blank entry between the two commas must be skipped with a warning, without losing
        // the identifiers on either side. With no vitials or icons, no promotion media are listed.
        _c.Server.Put(DocPath, SdkDocument.Make(_c.Server.BaseUrl, 0, 0, d =>
            ((Dictionary<string, object?>)d["remote_config"]!)["PHONE_INTERSTITIAL_CROSS_IDS"] = "ADMOB-i1,,ADMOB-i2"));
        var ads = new FakeAds();
        var sdk = SDKManager.Instance;
        sdk.applovin = ads;

        sdk.Init();
        Assert.True(_c.Pump(() => sdk.remoteAds is not null));
        // While the manager's isInit is false, two seconds of frames bring only the init call;
        // units are neither added nor loaded.
        _c.Host.RunFor(2f);
        Assert.Equal(["init"], ads.Calls);

        ads.isInit = true;
        // Once it is ready, all three units are added in document order before the first load. The
        // next 2.1 s then bring loads 1 and 2, a second apart.
        _c.Host.RunFor(0.15f);
        Assert.Equal(["init", "add ADMOB-i1 INTERSTITIAL", "add ADMOB-i2 INTERSTITIAL", "add ADMOB-r1 REWARDED", "load 0"], ads.Calls);
        _c.Host.RunFor(2.1f);
        Assert.Equal(["load 0", "load 1", "load 2"], ads.Calls.Where(c => c.StartsWith("load", StringComparison.Ordinal)));
        Assert.Contains(_c.Root.Messages(LogLevel.Warning), m => m.StartsWith("SDKManage skipped ad unit \"\"", StringComparison.Ordinal));

        // The document gives INTERSTITIAL_REWARDED_TIMER as 7, and each further run of 7 s adds
        // one retry.
        _c.Host.RunFor(7f);
        Assert.Equal(1, ads.Calls.Count(c => c == "retry"));
        _c.Host.RunFor(7f);
        Assert.Equal(2, ads.Calls.Count(c => c == "retry"));
    }

    /// <summary>
    /// Writes every action as text into one list, so a test can check order as well as arguments.
    /// Init only records and leaves isInit alone, which lets the test decide when the ads become
    /// ready.
    /// </summary>
    private sealed class FakeAds : IApplovinAds
    {
        /// <summary>
        /// Position in this list is the index that AdsTypeAt and LoadAds receive, so units keep the
        /// order in which they were added.
        /// </summary>
        private readonly List<AdsType> _units = [];

        public List<string> Calls { get; } = [];

        public bool isInit { get; set; }

        public int AdsCount => _units.Count;

        public void Init() => Calls.Add("init");

        public void AddAdsItem(string str, AdsType type)
        {
            Calls.Add($"add {str} {type}");
            _units.Add(type);
        }

        public AdsType AdsTypeAt(int index) => _units[index];

        public void LoadAds(int index) => Calls.Add($"load {index}");

        public void LoadFailAds() => Calls.Add("retry");

        public void ShowAds(AdsType type, Action<bool> callback)
        {
            Calls.Add($"show {type}");
            callback(true);
        }
    }

    /// <summary>
    /// Counts the calls and completes at once, so the timing seen in the test comes from
    /// SDKManager's own delays and not from the service.
    /// </summary>
    private sealed class CountingService : IRemoteConfigService
    {
        public int Defaults { get; private set; }

        public int Fetches { get; private set; }

        public RemoteConfigInfo Info => new(LastFetchStatus.Pending, DateTime.UnixEpoch);

        public void SetDefaults(IReadOnlyDictionary<string, string> defaults) => Defaults++;

        public Task FetchAsync(TimeSpan cacheExpiration)
        {
            Fetches++;
            return Task.CompletedTask;
        }

        public Task<bool> ActivateAsync() => Task.FromResult(false);

        public string GetValue(string key) => "";
    }
}
