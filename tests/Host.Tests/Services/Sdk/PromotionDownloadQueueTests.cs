using System.Diagnostics;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.Sdk;
using Playhouse.Host.Settings;
using Playhouse.Host.Tests.Services.Analytics;
using Playhouse.Host.Tests.Services.Native;
using Xunit;

namespace Playhouse.Host.Tests.Services.Sdk;

public sealed class PromotionDownloadQueueTests : IDisposable
{
    private const string DocPath = "/sdk/org.test.app/3.1.0.json";

    private readonly ServiceTestRoot _root = new(RuntimePlatform.Android);
    private readonly HeadlessHost _host = new(0.05f);
    private readonly RecordingHostActivity _activity = new() { FreeDiskSpace = 1000 };
    private readonly RecordingAnalyticsService _analytics = new();
    private readonly BuildSettings _settings = BuildSettings.Current;
    private readonly SdkServer _server = SdkServer.StartAsync().GetAwaiter().GetResult();

    public PromotionDownloadQueueTests()
    {
        AndroidHelper.ActivityProvider = () => _activity;
        AnalyticsManager.UseServices(_analytics, _analytics);
        AnalyticsManager.analyticsReady = true;
        Application.Identifier = "org.test.app";
        Application.Version = "3.1.0";
        BuildSettings.Current = _settings with { SdkConfigUrl = _server.BaseUrl + "/sdk" };
        Preferences.DeleteAll();
    }

    private string SdkDir => Path.Combine(_root.PersistentRoot, "sdk");

    public void Dispose()
    {
        _host.Dispose();
        Preferences.DeleteAll();
        BuildSettings.Current = _settings;
        AndroidHelper.ActivityProvider = null;
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _root.Dispose();
    }

    [Fact]
    public void Media_AreFetchedOneByOne_InTheInterleavedOrder_AndMarkedOnDisk()
    {
        var sdk = Serve(vitials: 3, icons: 4);

        sdk.Init();
        Assert.True(Pump(() => _root.Messages(LogLevel.Info).Contains("SDKManage Download finish")));

        Assert.Equal(
            ["/v/video1.mp4", "/v/image1.png", "/m/icon1.png", "/v/video2.mp4", "/v/image2.png",
             "/m/icon2.png", "/m/icon3.png", "/m/icon4.png", "/v/video3.mp4", "/v/image3.png"],
            _server.Requests.Where(r => r != DocPath));
        Assert.All(sdk.vitialList!, v => Assert.True(v.video_exist && v.image_exist));
        Assert.All(sdk.moregameList!, m => Assert.NotNull(m.sprite));
        Assert.Equal(3, sdk.downloadNum);
        Assert.Empty(sdk.DownloadList);
        Assert.Equal(SdkDocument.Png, File.ReadAllBytes(Path.Combine(SdkDir, "vitial", "image2.png")));
        Assert.Equal("video video3.mp4"u8.ToArray(), File.ReadAllBytes(Path.Combine(SdkDir, "vitial", "video3.mp4")));
        Assert.Equal(SdkDocument.Png, File.ReadAllBytes(Path.Combine(SdkDir, "moregame", "icon4.png")));
        Assert.Contains("SDKManage Download success:" + sdk.fileDir + "/vitial/video1.mp4", _root.Messages(LogLevel.Info));
        Assert.Equal(
            ["vesk_vitial_video_download_start video1-rank1", "vesk_vitial_video_download_success video1-rank1",
             "vesk_vitial_image_download_start image1-rank1", "vesk_vitial_image_download_success image1-rank1"],
            _analytics.Calls.Where(c => c.Name.StartsWith("vesk_vitial", StringComparison.Ordinal)).Take(4)
                .Select(c => c.Name + " " + c.Parameters.Single(p => p.Name == "name").Value));
        Assert.Equal(sdk.vesk_ads_id, _analytics.Calls.First(c => c.Name == "vesk_vitial_video_download_start").Parameters.Single(p => p.Name == "ads_id").Value);
    }

    [Fact]
    public void Queue_SkipsInstalledApps_AndQueuesASharedVideoOnce()
    {
        var sdk = SDKManager.Instance;
        var doc = SdkDocument.Make("http://h", 3, 2, d =>
        {
            var apps = SdkDocument.PhoneApps(d);
            apps[2]["video_download_url"] = apps[1]["video_download_url"];
        });
        Load(sdk, doc);
        sdk.appInstallList.Add("app.v1");

        sdk.AddMoregameIconAndVitial();

        Assert.Equal(
            ["http://h/v/video2.mp4", "http://h/v/image2.png", "http://h/m/icon1.png", "http://h/v/image3.png", "http://h/m/icon2.png"],
            sdk.DownloadList.Select(d => d.url));
        Assert.Equal([DownloadType.Ads, DownloadType.Ads, DownloadType.Moregame, DownloadType.Ads, DownloadType.Moregame], sdk.DownloadList.Select(d => d.type));
        Assert.True(sdk.vitialList![0].isInstall);
        Assert.Contains("IsAppInstall app.v1", _root.Messages(LogLevel.Info));
        Assert.Equal(Path.GetFullPath(Path.Combine(SdkDir, "moregame", "icon1.png")), sdk.DownloadList[2].path);
    }

    [Fact]
    public void Queue_WithEveryPromotionFileOnDisk_QueuesNoIcon_ButLoadsIconsAlreadyThere()
    {
        var sdk = SDKManager.Instance;
        Directory.CreateDirectory(Path.Combine(SdkDir, "vitial"));
        Directory.CreateDirectory(Path.Combine(SdkDir, "moregame"));
        File.WriteAllBytes(Path.Combine(SdkDir, "vitial", "video1.mp4"), [1]);
        File.WriteAllBytes(Path.Combine(SdkDir, "vitial", "image1.png"), SdkDocument.Png);
        File.WriteAllBytes(Path.Combine(SdkDir, "moregame", "icon2.png"), SdkDocument.Png);
        Load(sdk, SdkDocument.Make("http://h", 1, 2));

        sdk.AddMoregameIconAndVitial();

        Assert.Empty(sdk.DownloadList);
        Assert.True(sdk.vitialList![0].video_exist && sdk.vitialList[0].image_exist);
        Assert.Null(sdk.moregameList![0].sprite);
        Assert.Equal((2, 2), (sdk.moregameList[1].sprite!.Texture.Width, sdk.moregameList[1].sprite!.Texture.Height));
    }

    [Fact]
    public void Queue_RefusesFileNamesThatLeaveTheirFolder()
    {
        var sdk = SDKManager.Instance;
        Load(sdk, SdkDocument.Make("http://h", 1, 2, d =>
        {
            SdkDocument.PhoneApps(d)[0]["video_download_url"] = "http://h/v/..%2F..%2Fevil.mp4";
            d["more_games"] = new Dictionary<string, object?>
            {
                ["apps"] = new[]
                {
                    new Dictionary<string, object?> { ["icon_name"] = "../../evil.png", ["icon"] = "http://h/m/evil.png" },
                    new Dictionary<string, object?> { ["icon_name"] = "good.png", ["icon"] = "http://h/m/good.png" },
                },
            };
        }));

        sdk.AddMoregameIconAndVitial();

        Assert.Equal(["http://h/v/image1.png", "http://h/m/good.png"], sdk.DownloadList.Select(d => d.url));
        var refused = _root.Messages(LogLevel.Error).Where(m => m.StartsWith("SDKManage refused promotion file name", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, refused.Count);
        Assert.Contains(refused, m => m.Contains("\"../../evil.png\"", StringComparison.Ordinal));
        Assert.Contains(refused, m => m.Contains("\"../../evil.mp4\"", StringComparison.Ordinal));
    }

    [Fact]
    public void FailedItems_MoveToTheBack_ThenAreRetriedOncePerPass_AfterAShortThenALongPause()
    {
        var sdk = Serve(vitials: 1, icons: 0);
        _server.Fail("/v/video1.mp4");
        var url = _server.Url("/v/video1.mp4");

        sdk.Init();
        Assert.True(Pump(() => _server.Count("/v/video1.mp4") == 3));
        Assert.True(Pump(() => _server.Count("/v/image1.png") == 1));
        Assert.Equal(url, sdk.DownloadList.Last().url);
        Assert.True(Pump(() => _root.Messages(LogLevel.Info).Count(m => m == "SDKManage Download fail:" + url) == 4));
        Assert.Equal(4, _server.Count("/v/video1.mp4"));

        Assert.True(Pump(() => sdk.DownloadList is [{ failFlag: true }]));
        _host.RunFor(55f);
        Assert.Equal(4, _server.Count("/v/video1.mp4"));

        _server.Fail("/v/video1.mp4", 0);
        Assert.True(Pump(() => sdk.vitialList![0].video_exist));
        Assert.Equal(5, _server.Count("/v/video1.mp4"));
        Assert.True(Pump(() => _root.Messages(LogLevel.Info).Contains("SDKManage Download finish")));
        Assert.Empty(sdk.DownloadList);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 50, 1)]
    [InlineData(RuntimePlatform.Android, 51, 3)]
    [InlineData(RuntimePlatform.Desktop, 0, 3)]
    public void Downloads_StopForTheRun_WhenFreeSpaceIsFiftyOrLess(RuntimePlatform platform, long free, int fetched)
    {
        _root.Configure(platform, identifier: "org.test.app");
        Application.Version = "3.1.0";
        _activity.FreeDiskSpace = free;
        var sdk = Serve(vitials: 1, icons: 1);

        sdk.Init();
        Assert.True(Pump(() => _server.Requests.Count(r => r != DocPath) == fetched));
        _host.RunFor(5f);

        Assert.Equal(fetched, _server.Requests.Count(r => r != DocPath));
        Assert.Equal(3 - fetched, sdk.DownloadList.Count);
        Assert.Equal(platform == RuntimePlatform.Android, _activity.Calls.Contains("GetFreeDiskSpace()"));
    }

    [Fact]
    public void AHold_KeepsDownloadsBack_UntilTwentySecondsHavePassed()
    {
        var sdk = Serve(vitials: 1, icons: 0);
        sdk.canDownloadVesk = false;
        sdk.downloadNum = 3;

        sdk.Init();
        Assert.True(Pump(() => sdk.DownloadList.Count == 2));
        _host.RunFor(18f);
        Assert.Equal(0, _server.Count("/v/video1.mp4"));
        Assert.False(sdk.canDownloadVesk);

        Assert.True(Pump(() => _server.Count("/v/video1.mp4") == 1));
        Assert.True(sdk.canDownloadVesk);
    }

    private SDKManager Serve(int vitials, int icons)
    {
        // The desktop counts as a tablet; both classes get the same items.
        _server.Put(DocPath, SdkDocument.Make(_server.BaseUrl, vitials, icons, d => d["vitial_tablet"] = d["vitial_phone"]));
        for (var i = 1; i <= vitials; i++)
        {
            _server.Put($"/v/video{i}.mp4", System.Text.Encoding.UTF8.GetBytes($"video video{i}.mp4"));
            _server.Put($"/v/image{i}.png", SdkDocument.Png);
        }

        for (var i = 1; i <= icons; i++)
        {
            _server.Put($"/m/icon{i}.png", SdkDocument.Png);
        }

        return SDKManager.Instance;
    }

    private static void Load(SDKManager sdk, string doc)
    {
        var parsed = System.Text.Json.JsonSerializer.Deserialize<Moregames>(doc, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        var vitials = System.Text.Json.JsonSerializer.Deserialize<Vitials>(doc, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        sdk.moregameList = parsed.more_games?.apps ?? [];
        sdk.vitialList = vitials.vitial_phone?.apps ?? [];
    }

    private bool Pump(Func<bool> done, double realSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
            {
                return false;
            }

            _host.Step();
            Thread.Sleep(1);
        }

        return true;
    }
}
