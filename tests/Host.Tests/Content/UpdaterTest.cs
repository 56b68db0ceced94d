using System.Globalization;
using System.Text.Json;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Settings;
using Playhouse.Host.Tests.Services.Analytics;
using Playhouse.Tests.Shared;
using SQLiteExtension;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>
/// The updater's world for one test: temporary persistent and shipped roots on a chosen platform, a launch
/// configuration, two content servers ("s1" first, "s2" second) on an in-process Kestrel, analytics recorded,
/// the log captured, the slots recorded, and a headless loop. Transfers finish on the thread pool, so frames
/// sleep a little and stop at a frame limit.
/// </summary>
public abstract class UpdaterTest : IAsyncLifetime, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ph-updater-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Text)> _log = [];
    private ContentServer? _server;

    protected UpdaterTest(RuntimePlatform platform = RuntimePlatform.Android)
    {
        Platform = platform;
        UsePlatform(platform);
        ContextServices.Use<IAnalyticsService>(Events);
        ContextServices.Use<ICrashReportingService>(Events);
        AnalyticsManager.analyticsReady = true;
        Host = new HeadlessHost(0.05f);
        Log.MessageLogged += Record;
        Configure();
    }

    protected RuntimePlatform Platform { get; }

    protected HeadlessHost Host { get; }

    internal ContentServer Server => _server ?? throw new InvalidOperationException("the server starts in InitializeAsync");

    internal RecordingAnalyticsService Events { get; } = new();

    internal SlotRecorder Slots { get; } = new();

    protected static AppUpdateAndDownloader Updater => AppUpdateAndDownloader.Instance;

    protected static string Persistent => Application.PersistentDataPath;

    protected static string Shipped => Application.StreamingAssetsPath;

    protected string TempFolder => _folder;

    /// <summary>Server path of the root of <paramref name="version"/> on the Android production layout.</summary>
    protected static string Root(int version, bool test = false) =>
        $"android/{(test ? "test" : "production")}/{version.ToString(CultureInfo.InvariantCulture)}/";

    public async Task InitializeAsync()
    {
        _server = await ContentServer.StartAsync();
        ContextServices.Use(new BuildSettings { ContentUrl = Server.Url("s1"), SecondContentUrl = Server.Url("s2") });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    public void Dispose()
    {
        Cleanup();
        Log.MessageLogged -= Record;
        Host.Dispose();
        SQLite.Instance.CloseDB();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // An unpack worker may still hold a file for a moment; the temp folder is cleaned later.
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Undoes what a test class set up beyond this fixture; runs first when the test ends.</summary>
    protected virtual void Cleanup()
    {
    }

    /// <summary>Sets the launch configuration.</summary>
    protected static void Configure(
        int wrapVersion = 3,
        int resVersion = 1,
        bool debugMode = false,
        bool updateMode = true,
        bool testLocalUrl = true,
        string androidLocalPro = "",
        string iosLocalPro = "",
        string[]? subappName = null,
        int[]? subappVersion = null)
    {
        AppConst.SetConfig(JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["DebugMode"] = debugMode,
            ["UpdateMode"] = updateMode,
            ["wrapVersion"] = wrapVersion,
            ["resVersion"] = resVersion,
            ["timeOut"] = 20,
            ["testLocalUrl"] = testLocalUrl,
            ["androidLocalPro"] = androidLocalPro,
            ["iosLocalPro"] = iosLocalPro,
            ["subappName"] = subappName ?? [],
            ["subappVersion"] = subappVersion ?? [],
        }));
    }

    /// <summary>Switches the platform kind, keeping the roots.</summary>
    protected void UsePlatform(RuntimePlatform platform) => Application.Configure(new ApplicationOptions
    {
        PersistentRoot = Path.Combine(_folder, "persistent"),
        ShippedRoot = Path.Combine(_folder, "shipped"),
        CacheRoot = Path.Combine(_folder, "cache"),
        Platform = platform switch
        {
            RuntimePlatform.Android => "android",
            RuntimePlatform.IPhonePlayer => "ios",
            RuntimePlatform.Editor => "editor",
            _ => "desktop",
        },
    });

    /// <summary>The updater with its slots recorded.</summary>
    internal AppUpdateAndDownloader Attach()
    {
        var updater = Updater;
        Slots.Attach(updater);
        return updater;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test at the frame limit.</summary>
    protected void RunUntil(Func<bool> condition, int maxFrames = 3000, string? what = null)
    {
        var reached = Host.RunUntil(() =>
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
            return false;
        }, maxFrames);
        Assert.True(reached, $"not reached within {maxFrames} frames: {what ?? "condition"}; slots: {string.Join(", ", Slots.Calls)}");
    }

    /// <summary>Runs frames with a little real time for the pool in each.</summary>
    protected void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Thread.Sleep(2);
            Host.Step();
        }
    }

    /// <summary>Runs frames until a held request has reached the server.</summary>
    internal void RunUntilHeld(ContentServer.Hold hold, string what) => RunUntil(() => hold.IsReached, what: what);

    protected string[] Logged(LogLevel level)
    {
        lock (_log)
        {
            return [.. _log.Where(e => e.Level == level).Select(e => e.Text)];
        }
    }

    protected string[] LoggedAll()
    {
        lock (_log)
        {
            return [.. _log.Select(e => e.Text)];
        }
    }

    protected static string InPersistent(string relative) => Path.Combine(Application.PersistentDataPath, relative);

    protected static string InShipped(string relative) => Path.Combine(Application.StreamingAssetsPath, relative);

    protected static void WritePersistent(string relative, string text) => WriteFile(InPersistent(relative), Packages.Bytes(text));

    protected static void WriteShipped(string relative, byte[] data) => WriteFile(InShipped(relative), data);

    protected static void WriteFile(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    protected static string ReadPersistent(string relative) => File.ReadAllText(InPersistent(relative));

    /// <summary>
    /// Every file under the persistent root, relative, sorted; the store, preferences and log are left out. The
    /// preferences' worker finishes first, so its pending copy is not taken for content.
    /// </summary>
    protected static string[] ContentFilesInPersistent() => Preferences.WaitForDisk()
        ? [.. Directory.EnumerateFiles(Application.PersistentDataPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Application.PersistentDataPath, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("data.db", StringComparison.Ordinal) && f != "preferences.json" && f != "delivery.journal" && !f.StartsWith("logs/", StringComparison.Ordinal)
                && !f.StartsWith("remoteconfig/", StringComparison.Ordinal) && !f.StartsWith("analytics/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)]
        : throw new InvalidOperationException("the preferences could not be written; see the log");

    /// <summary>The events sent, as "name k=v k=v".</summary>
    protected string[] SentEvents() => [.. Events.Texts()];

    private void Record(LogLevel level, string text)
    {
        lock (_log)
        {
            _log.Add((level, text));
        }
    }
}
