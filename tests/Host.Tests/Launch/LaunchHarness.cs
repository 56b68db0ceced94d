using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Templates;
using Playhouse.Engine.UI;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Tests.Services;
using Playhouse.Host.Tests.Services.Analytics;
using Playhouse.Tests.Shared;
using SQLiteExtension;

namespace Playhouse.Host.Tests.Launch;

/// <summary>
/// The real launch page (the built-in scene template and its art, copied next to the tests) in a headless loop,
/// with a scripted updater, bundles made in memory, a recording analytics service, a store of its own and the
/// engine clock on a fake time provider. Frames advance the loop's virtual time (tweens, waits); the fake clock
/// (elapsed launch times, the budget timer) moves only when a test advances it.
/// </summary>
internal sealed class LaunchHarness : IDisposable
{
    public const float Frame = 0.05f;

    private readonly SQLite _store;

    public LaunchHarness(
        int width = 1280,
        int height = 720,
        InternetReachability reachability = InternetReachability.ReachableViaLocalAreaNetwork,
        string language = "English")
    {
        Root = new ServiceTestRoot();
        Application.Configure(new ApplicationOptions
        {
            PersistentRoot = Root.PersistentRoot,
            ShippedRoot = Path.Combine(Root.Path, "shipped"),
            CacheRoot = Path.Combine(Root.Path, "cache"),
            Platform = "desktop",
            Language = language,
            InternetReachability = reachability,
        });
        Directory.CreateDirectory(Path.Combine(Root.Path, "shipped"));
        _store = SQLite.OpenAt(Root.PersistentRoot);
        SQLite.ReplaceInstance(_store);
        ContextServices.Use<IAnalyticsService>(Analytics);
        ContextServices.Use<ICrashReportingService>(Analytics);
        AnalyticsManager.analyticsReady = true;
        TypeRegistry.Register(typeof(MainAppLaunchPageManager).Assembly);
        TypeRegistry.Register(typeof(LaunchHarness).Assembly);
        Screen.SetSize(width, height);
        ContextServices.Use<IContentUpdater>(Updater);
        ContextServices.Use<IBundleLoader>(Bundles);
        Host = new HeadlessHost(Frame);
        RegisterBuiltIn("MainApp_LaunchPage");
        RegisterBuiltIn(MainAppLoadingPage.SceneName);
        SceneManager.Register(MainAppLaunchPageManager.MainPageScene, _ => new SceneObject("MainPageRoot").Tag = "MainPage");
        Bundles.Add(MainAppLaunchPageManager.MainPageBundle, new BundleWriter().AddText("hello", "hello.txt", "main page"));
    }

    public ServiceTestRoot Root { get; }

    public HeadlessHost Host { get; }

    public RecordingAnalyticsService Analytics { get; } = new();

    public ScriptedUpdater Updater { get; } = new();

    public StubBundleLoader Bundles { get; } = new();

    public MainAppLaunchPageManager Page { get; private set; } = null!;

    public SQLite Store => _store;

    /// <summary>The events sent so far, as "name k=v k=v".</summary>
    public List<string> Events => Analytics.Texts();

    /// <summary>The diagnostic lines the launch wrote (the managers' debug lines and the updater's).</summary>
    public IEnumerable<string> Diagnostics => Root.Messages(LogLevel.Debug).Concat(Root.Messages(LogLevel.Info));

    public static void RegisterBuiltIn(string sceneName) =>
        SceneManager.Register(sceneName, scene =>
        {
            var asset = Resources.Load<TemplateAsset>("Scenes/" + sceneName)
                ?? throw new InvalidOperationException($"Scenes/{sceneName} is not among the resources in {Resources.RootPath}.");
            SceneTemplate.Parse(asset.Text, sceneName).Build(scene, new BundleAssetResolver(null));
        });

    /// <summary>Writes config.json into the shipped-content root.</summary>
    public void Config(int timeOut, int wrapVersion = 3) =>
        File.WriteAllText(Path.Combine(Root.Path, "shipped", "config.json"), $$"""{ "timeOut": {{timeOut}}, "wrapVersion": {{wrapVersion}}, "subappName": ["balloons"], "subappVersion": [2] }""");

    /// <summary>Loads the launch page; with <paramref name="untilExtraction"/> runs until the configuration is read and InitGame was called.</summary>
    public MainAppLaunchPageManager Open(bool untilExtraction = true)
    {
        SceneManager.LoadNow("MainApp_LaunchPage");
        Page = SceneObject.FindAll<MainAppLaunchPageManager>().Single();
        if (untilExtraction && !RunUntilReal(() => Updater.Calls.Contains("InitGame")))
        {
            throw new InvalidOperationException("The launch never reached InitGame:\n" + string.Join('\n', Root.LogLines.Select(l => l.Message)));
        }

        return Page;
    }

    /// <summary>Extraction of the shipped packages, taking <paramref name="seconds"/> of clock time since the launch start.</summary>
    public void ExtractSubApps(double seconds)
    {
        Host.RunUntil(() => Updater.SubAppsRunning, maxFrames: 100);
        if (!Updater.SubAppsRunning)
        {
            throw new InvalidOperationException("InitSubApp was not called.");
        }

        Root.Time.Advance(TimeSpan.FromSeconds(seconds));
        Updater.FinishSubApps();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving work on other threads (the configuration read) real time.</summary>
    public bool RunUntilReal(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Runs until the hand-over's phase 3 has asked for the main page (about 4 s of loop time).</summary>
    public void RunToMainPage()
    {
        if (!Host.RunUntil(() => SceneManager.GetSceneByName(MainAppLaunchPageManager.MainPageScene) is not null, maxFrames: 400))
        {
            throw new InvalidOperationException("The main page was never entered.");
        }
    }

    public string? Event(string name) => Events.SingleOrDefault(e => e == name || e.StartsWith(name + " ", StringComparison.Ordinal));

    public int Count(string eventName) => Events.Count(e => e == eventName || e.StartsWith(eventName + " ", StringComparison.Ordinal));

    public T Find<T>(string path)
        where T : class
    {
        var t = Page.Transform.Find(path) ?? throw new InvalidOperationException($"No \"{path}\" on the launch page.");
        return t.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}.");
    }

    public Image Bar => Find<Image>("hud/loadingBarGroup/progress");

    public void Dispose()
    {
        Host.Dispose();
        Bundles.UnloadAll();
        _store.CloseDB();
        Root.Dispose();
    }
}
