using System.Globalization;
using Playhouse.Engine.Context;
using Playhouse.Engine.Desktop;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Templates;
using Playhouse.Engine.Video;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Settings;

namespace Playhouse.Startup;

/// <summary>The composition root: configures the platform facade, registers the services, makes the loop and hands it to a runner.</summary>
internal static class PlayhouseApp
{
    public static int Run(AppOptions options)
    {
        // Numbers and dates format alike on every machine.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

        Application.Configure(new ApplicationOptions
        {
            PersistentRoot = options.PersistentRoot,
            ShippedRoot = options.ShippedRoot ?? IosShippedRoot(options.Platform),
            CacheRoot = options.CacheRoot,
            Platform = options.Platform,
            Language = options.Language,
            LogLevel = options.LogLevel,
        });
        Application.StartLogging();
        StartupJitProfile.Start(Application.TemporaryCachePath);

        // The content server starts and the settings are read on workers, and the first scene's art decodes and
        // the component types register on others, while this thread builds the first scene. The types and the art
        // are waited for before the scene is built, the settings before its first frame, where the services that
        // read them start (analytics, the SDK); the requests they send wait on their workers for the server to listen.
        // The settings wait for the run's first lines, so the log still begins with them.
        using var startLogged = new ManualResetEventSlim();
        using var contentServer = new StartedOnWorker<EmbeddedContentServer>(() => EmbeddedContentServer.Start(options, () =>
        {
            startLogged.Wait();
            return BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));
        }));
        Log.Info($"Playhouse {Application.Version} starting: platform {Application.Platform}, language {Application.SystemLanguage}");
        Log.Info($"Persistent root {Application.PersistentDataPath}; shipped content {Application.StreamingAssetsPath}");
        startLogged.Set();

        var registering = Task.Run(static () =>
        {
            TypeRegistry.Register(typeof(PlayhouseApp).Assembly);
            TypeRegistry.Register(typeof(BuildSettings).Assembly);
        });
        var first = options.Scene ?? BuiltInScenes.LaunchPage;
        var art = BuiltInScenes.StartPrefetch(first);

        // Set-ups the first frames would otherwise pay for, queued behind what the first scene waits for.
        _ = Task.Run(AppConst.PrepareReader);
        _ = Task.Run(SQLiteExtension.SQLite.Warm);
        var persistentRoot = Application.PersistentDataPath;
        _ = Task.Run(() => Host.Services.Sdk.SDKManager.PrepareReader(persistentRoot));
        RegisterServices(EngineContext.Current.Services);

        InterfaceManager.DesktopInChina = options.Region == "cn";
        if (Application.Platform == RuntimePlatform.Android)
        {
            // The Android branch on the desktop talks to a stand-in of the host activity.
            var activity = new DesktopHostActivity(DesktopHostActivityOptions.FromEnvironment(Environment.GetEnvironmentVariable));
            EngineContext.Current.Services.AddService<Func<IHostActivity?>>(() => activity);
            Log.Info("The Android branch runs with the desktop stand-in of the host activity.");
        }

        var browser = new BrowserOpener(text => DesktopShell.ShowToast(text, ToastLength.LENGTH_LONG));
        if (!options.Headless)
        {
            DesktopShell.UrlOpenRequested += browser.Open;
            DesktopShell.ToastShown += ShowToast;
        }

        registering.GetAwaiter().GetResult();
        using var loop = new EngineLoop(virtualClock: false);
        var state = new RunState();
        using var script = Automation.PlayScripts.Start(options, loop, state);
        try
        {
            BuiltInScenes.Register();
            BuiltInScenes.AddStringTables();
            if (options.ExitAfterScene is { } awaited)
            {
                state.TimeLimitExitCode = 2;
                SceneManager.SceneLoaded += (scene, _) =>
                {
                    if (scene.Name == awaited)
                    {
                        Log.Info($"Scene \"{awaited}\" loaded; the run ends (--exit-after-scene).");
                        state.RequestExit(0);
                    }
                };
            }

            if (!SceneManager.CanLoad(first))
            {
                Log.Error($"There is no scene \"{first}\" to start on.");
                return 1;
            }

            // The launch page lays itself out for the screen when it is created, before the runner's first
            // frame: it must see the window's size, not the default.
            Screen.SetSize(options.WindowWidth, options.WindowHeight);
            art?.Complete();
            SceneManager.LoadNow(first);
            EngineContext.Current.Services.AddService(contentServer.Value.Settings);
            EngineContext.Current.Services.AddService(new RequestGate(contentServer.Value.Listening));
            int code;
            try
            {
                code = options.Headless
                    ? new HeadlessRunner(loop, options.MaxSeconds, state).Run()
                    : new DesktopRunner(loop, options, state).Run();
            }
            catch (WindowUnavailableException e)
            {
                // Errors go to standard error and to the log file.
                Log.Error(e.Message);
                return 1;
            }

            Log.Info("Playhouse stopping");
            return code;
        }
        finally
        {
            DesktopShell.UrlOpenRequested -= browser.Open;
            DesktopShell.ToastShown -= ShowToast;
            Host.Services.Analytics.AnalyticsManager.Shutdown();
            Preferences.Save();
            Preferences.WaitForDisk();
            Application.StopLogging();
        }
    }

    // What the system reaches through the context's services; a test registers its own in its own context instead.
    private static void RegisterServices(ServiceContainer services)
    {
        services.AddService<IContentUpdater>(AppUpdateAndDownloaderUpdater.Instance);
        services.AddService<IBundleLoader>(BundleManagerLoader.Instance);
        services.AddService<Func<IVideoDecoder>>(static () => new FfmpegVideoDecoder());
    }

    // The iOS branch reads its shipped content as plain folders; the build puts that layout beside the Android one.
    private static string? IosShippedRoot(string? platform)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content-ios");
        return string.Equals(platform, "ios", StringComparison.OrdinalIgnoreCase)
            && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Application.ShippedRootVariable))
            && Directory.Exists(folder)
            ? folder
            : null;
    }

    private static void ShowToast(string text, ToastLength length) =>
        ToastOverlay.Show(text, length, Engine.Assets.Resources.Load<Engine.Assets.FontAsset>("Fonts/PlayhouseSans-Bold"));
}
