/*
 * Drives SDKManager's promotion download queue against a local test server, with _c supplying the
 * server, the host loop, the logs and the recorded analytics. Tests of the full path call Serve to
 * publish a document and its media, then Init, then pump the host until a condition holds. Tests
 * of queue building alone use Load to fill the lists directly and call AddMoregameIconAndVitial.
 * Outcomes are read from request paths, DownloadList, log lines and the files below SdkDir.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Sdk;
using Xunit;

namespace Playhouse.Host.Tests.Services.Sdk;

public sealed class PromotionDownloadQueueTests : IDisposable
{
    private readonly SdkTestContext _c = new();

    private static string DocPath => SdkTestContext.DocPath;

    private string SdkDir => _c.SdkDir;

    public void Dispose() => _c.Dispose();

    [Fact]
    public void Media_AreFetchedOneByOne_InTheInterleavedOrder_AndMarkedOnDisk()
    {
        var sdk = Serve(vitials: 3, icons: 4);

        sdk.Init();
        // The log line is the signal that the queue has run dry; the assertions below rely on
        // waiting for it.
        Assert.True(_c.Pump(() => _c.Root.Messages(LogLevel.Debug).Contains("SDKManage Download finish")));

        // One icon follows the first promotion, the other three follow the second, and the third
        // promotion comes last. The document's own request is filtered out because it isn't a
        // queue item.
        Assert.Equal(
            ["/v/video1.mp4", "/v/image1.png", "/m/icon1.png", "/v/video2.mp4", "/v/image2.png",
             "/m/icon2.png", "/m/icon3.png", "/m/icon4.png", "/v/video3.mp4", "/v/image3.png"],
            _c.Server.Paths.Where(r => r != DocPath));
        Assert.All(sdk.vitialList!, v => Assert.True(v.video_exist && v.image_exist));
        Assert.All(sdk.moregameList!, m => Assert.NotNull(m.sprite));
        Assert.Equal(3, sdk.downloadNum);
        Assert.Empty(sdk.DownloadList);
        Assert.Equal(SdkDocument.Png, File.ReadAllBytes(Path.Combine(SdkDir, "vitial", "image2.png")));
        Assert.Equal("video video3.mp4"u8.ToArray(), File.ReadAllBytes(Path.Combine(SdkDir, "vitial", "video3.mp4")));
        Assert.Equal(SdkDocument.Png, File.ReadAllBytes(Path.Combine(SdkDir, "moregame", "icon4.png")));
        Assert.Contains("SDKManage Download success:" + sdk.fileDir + "/vitial/video1.mp4", _c.Root.Messages(LogLevel.Debug));
        // Each file reports a start and then a success before the next file starts. The name drops
        // the extension and adds the rank, so video1.mp4 becomes video1-rank1.
        Assert.Equal(
            ["vesk_vitial_video_download_start video1-rank1", "vesk_vitial_video_download_success video1-rank1",
             "vesk_vitial_image_download_start image1-rank1", "vesk_vitial_image_download_success image1-rank1"],
            _c.Analytics.Calls.Where(c => c.Name.StartsWith("vesk_vitial", StringComparison.Ordinal)).Take(4)
                .Select(c => c.Name + " " + c.Parameters.Single(p => p.Name == "name").Value));
        Assert.Equal(sdk.vesk_ads_id, _c.Analytics.Calls.First(c => c.Name == "vesk_vitial_video_download_start").Parameters.Single(p => p.Name == "ads_id").Value);
    }

    [Fact]
    public void Queue_SkipsInstalledApps_AndQueuesASharedVideoOnce()
    {
        var sdk = SDKManager.Instance;
        var doc = SdkDocument.Make("http://h", 3, 2, d =>
        {
            var apps = SdkDocument.PhoneApps(d);
            // The list counts from zero, so the third app now shares video2.mp4 with the second.
            apps[2]["video_download_url"] = apps[1]["video_download_url"];
        });
        Load(sdk, doc);
        // Marks the first app as installed before the queue is built, so neither its video nor its
        // image may be queued.
        sdk.appInstallList.Add("app.v1");

        sdk.AddMoregameIconAndVitial();

        // App 1 is installed and contributes nothing. App 2 adds its video and image, then comes
        // icon1. App 3 adds only image3, because its video is already queued, and icon2 follows.
        Assert.Equal(
            ["http://h/v/video2.mp4", "http://h/v/image2.png", "http://h/m/icon1.png", "http://h/v/image3.png", "http://h/m/icon2.png"],
            sdk.DownloadList.Select(d => d.url));
        Assert.Equal([DownloadType.Ads, DownloadType.Ads, DownloadType.Moregame, DownloadType.Ads, DownloadType.Moregame], sdk.DownloadList.Select(d => d.type));
        Assert.True(sdk.vitialList![0].isInstall);
        Assert.Contains("IsAppInstall app.v1", _c.Root.Messages(LogLevel.Debug));
        Assert.Equal(Path.GetFullPath(Path.Combine(SdkDir, "moregame", "icon1.png")), sdk.DownloadList[2].path);
    }

    [Fact]
    public void Queue_WithEveryPromotionFileOnDisk_QueuesNoIcon_ButLoadsIconsAlreadyThere()
    {
        var sdk = SDKManager.Instance;
        Directory.CreateDirectory(Path.Combine(SdkDir, "vitial"));
        Directory.CreateDirectory(Path.Combine(SdkDir, "moregame"));
        // A single byte is enough to count as the video, since the queue looks only for the file's
        // presence.
        File.WriteAllBytes(Path.Combine(SdkDir, "vitial", "video1.mp4"), [1]);
        File.WriteAllBytes(Path.Combine(SdkDir, "vitial", "image1.png"), SdkDocument.Png);
        File.WriteAllBytes(Path.Combine(SdkDir, "moregame", "icon2.png"), SdkDocument.Png);
        Load(sdk, SdkDocument.Make("http://h", 1, 2));

        sdk.AddMoregameIconAndVitial();

        // icon1.png isn't on disk either, yet it isn't queued: with no promotion file left to
        // fetch, icons aren't downloaded.
        Assert.Empty(sdk.DownloadList);
        Assert.True(sdk.vitialList![0].video_exist && sdk.vitialList[0].image_exist);

        // The icon on disk decodes on a worker and is set on the main thread at a later frame.
        Assert.True(_c.Pump(() => sdk.moregameList![1].sprite is not null));
        // Neither on disk nor queued, so the first icon keeps no sprite.
        Assert.Null(sdk.moregameList![0].sprite);
        Assert.Equal((2, 2), (sdk.moregameList[1].sprite!.Texture.Width, sdk.moregameList[1].sprite!.Texture.Height));
    }

    [Fact]
    public void Queue_RefusesFileNamesThatLeaveTheirFolder()
    {
        var sdk = SDKManager.Instance;
        Load(sdk, SdkDocument.Make("http://h", 1, 2, d =>
        {
            // %2F is an escaped slash. The name is judged after decoding, as "../../evil.mp4",
            // which would climb out of the vitial folder.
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

        // Only the offending file is dropped: the image of the same app and the next icon are
        // still queued.
        Assert.Equal(["http://h/v/image1.png", "http://h/m/good.png"], sdk.DownloadList.Select(d => d.url));
        var refused = _c.Root.Messages(LogLevel.Error).Where(m => m.StartsWith("SDKManage refused promotion file name", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, refused.Count);
        Assert.Contains(refused, m => m.Contains("\"../../evil.png\"", StringComparison.Ordinal));
        Assert.Contains(refused, m => m.Contains("\"../../evil.mp4\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows one failing video through four requests, a long pause and a fifth request that
    /// succeeds, while the image behind it is still fetched.
    /// </summary>
    [Fact]
    public void FailedItems_MoveToTheBack_ThenAreRetriedOncePerPass_AfterAShortThenALongPause()
    {
        var sdk = Serve(vitials: 1, icons: 0);
        _c.Server.Fail("/v/video1.mp4");
        var url = _c.Server.Url("/v/video1.mp4");

        sdk.Init();
        Assert.True(_c.Pump(() => _c.Server.Count("/v/video1.mp4") == 3));
        Assert.True(_c.Pump(() => _c.Server.Count("/v/image1.png") == 1));
        // The failed video now stands behind everything else, so it can't block the other items.
        Assert.Equal(url, sdk.DownloadList.Last().url);
        // Waits for the fourth failure line rather than the fourth request, because the server
        // counts a request before the manager has handled its answer.
        Assert.True(_c.Pump(() => _c.Root.Messages(LogLevel.Debug).Count(m => m == "SDKManage Download fail:" + url) == 4));
        Assert.Equal(4, _c.Server.Count("/v/video1.mp4"));

        Assert.True(_c.Pump(() => sdk.DownloadList is [{ failFlag: true }]));
        // Fifty-five seconds without a fifth request show that the later pause is longer than
        // that.
        _c.Host.RunFor(55f);
        Assert.Equal(4, _c.Server.Count("/v/video1.mp4"));

        // Passing 0 ends the failures, so the next retry delivers the file and empties the queue.
        _c.Server.Fail("/v/video1.mp4", 0);
        Assert.True(_c.Pump(() => sdk.vitialList![0].video_exist));
        Assert.Equal(5, _c.Server.Count("/v/video1.mp4"));
        Assert.True(_c.Pump(() => _c.Root.Messages(LogLevel.Debug).Contains("SDKManage Download finish")));
        Assert.Empty(sdk.DownloadList);
    }

    /// <summary>
    /// Three files are on offer: a video, an image and an icon. With 50 free on Android one file is
    /// still fetched before the downloads stop, and with 51 all three arrive. The desktop fetches
    /// all three even at 0, because the activity is never asked there.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 50, 1)]
    [InlineData(RuntimePlatform.Android, 51, 3)]
    [InlineData(RuntimePlatform.Desktop, 0, 3)]
    public void Downloads_StopForTheRun_WhenFreeSpaceIsFiftyOrLess(RuntimePlatform platform, long free, int fetched)
    {
        _c.Root.Configure(platform, identifier: "org.test.app");
        Application.Version = "3.1.0";
        _c.Activity.FreeDiskSpace = free;
        var sdk = Serve(vitials: 1, icons: 1);

        sdk.Init();
        Assert.True(_c.Pump(() => _c.Server.Paths.Count(r => r != DocPath) == fetched));
        // Gives a wrongly continued download time to show up before the count is checked again.
        _c.Host.RunFor(5f);

        Assert.Equal(fetched, _c.Server.Paths.Count(r => r != DocPath));

        // The server counts a request before its answer has been handed back to the main thread.
        Assert.True(_c.Pump(() => sdk.DownloadList.Count == 3 - fetched), $"{sdk.DownloadList.Count} downloads left");
        Assert.Equal(platform == RuntimePlatform.Android, _c.Activity.Calls.Contains("GetFreeDiskSpace()"));
    }

    [Fact]
    public void AHold_KeepsDownloadsBack_UntilTwentySecondsHavePassed()
    {
        var sdk = Serve(vitials: 1, icons: 0);
        // Set before Init, so the hold is in force when the first item is queued.
        sdk.canDownloadVesk = false;
        sdk.downloadNum = 3;

        sdk.Init();
        // The hold affects only fetching: the video and the image are still queued.
        Assert.True(_c.Pump(() => sdk.DownloadList.Count == 2));
        _c.Host.RunFor(18f);
        Assert.Equal(0, _c.Server.Count("/v/video1.mp4"));
        Assert.False(sdk.canDownloadVesk);

        Assert.True(_c.Pump(() => _c.Server.Count("/v/video1.mp4") == 1));
        // The test never sets the flag back, so the manager must lift the hold itself.
        Assert.True(sdk.canDownloadVesk);
    }

    /// <summary>
    /// Publishes the document and every file it names, then returns the shared manager without
    /// starting it. The caller can therefore still change its state before Init.
    /// </summary>
    private SDKManager Serve(int vitials, int icons)
    {
        // The desktop counts as a tablet; both classes get the same items.
        _c.Server.Put(DocPath, SdkDocument.Make(_c.Server.BaseUrl, vitials, icons, d => d["vitial_tablet"] = d["vitial_phone"]));
        for (var i = 1; i <= vitials; i++)
        {
            // The body carries the file's own name, so a test can tell which video landed in which
            // file. The images all share the same bytes.
            _c.Server.Put($"/v/video{i}.mp4", System.Text.Encoding.UTF8.GetBytes($"video video{i}.mp4"));
            _c.Server.Put($"/v/image{i}.png", SdkDocument.Png);
        }

        for (var i = 1; i <= icons; i++)
        {
            _c.Server.Put($"/m/icon{i}.png", SdkDocument.Png);
        }

        return SDKManager.Instance;
    }

    /// <summary>
    /// Fills both lists from one document without the server or Init. The document is read twice
    /// because each root type picks out its own section, and a missing section becomes an empty
    /// list.
    /// </summary>
    private static void Load(SDKManager sdk, string doc)
    {
        // IncludeFields is needed because System.Text.Json skips public fields by default.
        var parsed = System.Text.Json.JsonSerializer.Deserialize<Moregames>(doc, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        var vitials = System.Text.Json.JsonSerializer.Deserialize<Vitials>(doc, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        sdk.moregameList = parsed.more_games?.apps ?? [];
        sdk.vitialList = vitials.vitial_phone?.apps ?? [];
    }
}
