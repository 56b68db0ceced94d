/*
 * Sets up the environment in which the self-promotion overlay can run without a device, and gives
 * tests the means to fill the promotion list, show an ad and wait for it. A test assigns items
 * made by Item to Sdk.vitialList, calls Show, and then steps the host directly or through Pump.
 * Results are read from Answers, Events, Activity and Overlay. Services, preferences and the
 * SQLite database are shared static state, so the fixture has to be disposed before another one is
 * used.
 */
using System.Diagnostics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Audio;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;
using Playhouse.Engine.Video;
using Playhouse.Host.Services.Ads;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.Sdk;
using Playhouse.Host.Tests.Services.Analytics;
using Playhouse.Host.Tests.Services.Native;
using Playhouse.Host.Tests.Services.Sdk;
using Playhouse.Tests.Shared;
using SQLiteExtension;

namespace Playhouse.Host.Tests.Services.Ads;

/// <summary>
/// An Android root with the real built-in overlay template, an SDK whose self-promotion list is set by the test
/// (media files written to its folder), a fake video decoder, a recording host activity and analytics service.
/// </summary>
internal sealed class VitialFixture : IDisposable
{

    /// <summary>
    /// The property initialisers below have already run, so Root, Host, Activity and Analytics
    /// exist when they are registered here. SDKManager.Instance is taken only after the services,
    /// cleared preferences and resource root are in place.
    /// </summary>
    public VitialFixture()
    {
        ContextServices.Use<Func<IHostActivity?>>(() => Activity);
        ContextServices.Use<IAnalyticsService>(Analytics);
        ContextServices.Use<ICrashReportingService>(Analytics);
        AnalyticsManager.analyticsReady = true;
        AudioListener.Device = new SilentAudioDevice();
        TypeRegistry.Register(typeof(VitialManager).Assembly);
        // Remaining budgets are stored in preferences by list index, so values left by another
        // test would otherwise apply to this one's items.
        Preferences.DeleteAll();
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");
        // The factory reads VideoFrames and VideoFails when a decoder is made, so a test can still
        // change them after construction, provided it does so before the video is opened.
        ContextServices.Use<Func<IVideoDecoder>>(() => new FakeVideoDecoder(320, 180, VideoFrames, VideoFails));
        Sdk = SDKManager.Instance;
        Directory.CreateDirectory(Sdk.fileDir + "/vitial");
    }

    public ServiceTestRoot Root { get; } = new(RuntimePlatform.Android);

    public HeadlessHost Host { get; } = new(0.05f);

    public RecordingHostActivity Activity { get; } = new();

    public RecordingAnalyticsService Analytics { get; } = new();

    public SDKManager Sdk { get; }

    public int VideoFrames { get; set; } = 1000;

    public bool VideoFails { get; set; }

    /// <summary>
    /// Collects what the ad's callback receives: true for an ad that ran to its close, false for
    /// one that could not be shown. A second callback would appear as a second entry.
    /// </summary>
    public List<bool> Answers { get; } = [];

    /// <summary>
    /// Built anew from the recorded calls on each read, so a test can keep an earlier Count and
    /// compare or skip by it later.
    /// </summary>
    public List<string> Events => [.. Analytics.Calls.Select(c => c.Name)];

    /// <summary>The overlay on show, if any.</summary>
    public static VitialManager? Overlay => SceneObject.Find("vitialCanvas")?.GetComponent<VitialManager>();

    /// <summary>An item with both files on disk (unless told otherwise).</summary>
    public VitialStruct Item(string name, int rank, int left, bool onDisk = true)
    {
        // Both budget fields start at the same value, so a left of 0 makes an item that is already
        // spent. Item("farm", 1, 3) yields farm.png, farm.mp4 and links ending in /farm.
        var item = new VitialStruct
        {
            rank = rank,
            frequency = left,
            leftFrequency = left,
            image_name = name + ".png",
            video_name = name + ".mp4",
            store_id = "org.promo." + name,
            video_click_url = "market://video/" + name,
            image_click_url = "market://image/" + name,
        };
        if (onDisk)
        {
            File.WriteAllBytes(Path.Combine(Sdk.fileDir, "vitial", item.image_name), SdkDocument.Png);
            // One byte is enough, because the fake decoder supplies the frames; the file just has
            // to exist.
            File.WriteAllBytes(Path.Combine(Sdk.fileDir, "vitial", item.video_name), [0]);
            item.image_exist = item.video_exist = true;
        }

        return item;
    }

    public void Show(AdsType type) => new VitialFallback().CreateVitialAd(type, Answers.Add);

    /// <summary>Steps frames until <paramref name="done"/>, letting real time pass for the decoder thread.</summary>
    public bool Pump(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is in real time, not loop time, and a false result lets the caller's
            // assertion fail rather than hang.
            if (clock.Elapsed.TotalSeconds > 20)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// Undone in the reverse of the setup: the loop stops first, the database is closed next, and
    /// Root goes last, while nothing above it is still in use.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        SQLite.Instance.CloseDB();
        Preferences.DeleteAll();
        Root.Dispose();
    }
}
