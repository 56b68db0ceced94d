using System.Diagnostics;
using System.Globalization;
using Playhouse.Engine.Context;
using Playhouse.Engine.Loop;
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
        Log.Info($"Playhouse {Application.Version} starting: platform {Application.Platform}, language {Application.SystemLanguage}");
        Log.Info($"Persistent root {Application.PersistentDataPath}; shipped content {Application.StreamingAssetsPath}");

        TypeRegistry.Register(typeof(PlayhouseApp).Assembly);
        TypeRegistry.Register(typeof(BuildSettings).Assembly);
        RegisterServices(EngineContext.Current.Services, BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName)));
        using var contentServer = EmbeddedContentServer.Start(options);

        InterfaceManager.DesktopInChina = options.Region == "cn";
        if (Application.Platform == RuntimePlatform.Android)
        {
            // The Android branch on the desktop talks to a stand-in of the host activity.
            var activity = new DesktopHostActivity(DesktopHostActivityOptions.FromEnvironment(Environment.GetEnvironmentVariable));
            EngineContext.Current.Services.AddService<Func<IHostActivity?>>(() => activity);
            Log.Info("The Android branch runs with the desktop stand-in of the host activity.");
        }

        if (!options.Headless)
        {
            DesktopShell.UrlOpenRequested += OpenInBrowser;
        }

        using var loop = new EngineLoop(virtualClock: false);
        var state = new RunState();
        using var script = Automation.PlayScripts.Start(options, loop, state);
        try
        {
            BuiltInScenes.Register();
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

            var first = options.Scene ?? BuiltInScenes.LaunchPage;
            if (!SceneManager.CanLoad(first))
            {
                Log.Error($"There is no scene \"{first}\" to start on.");
                return 1;
            }

            // The launch page lays itself out for the screen when it is created, before the runner's first
            // frame: it must see the window's size, not the default.
            Screen.SetSize(options.WindowWidth, options.WindowHeight);
            SceneManager.LoadNow(first);
            var code = options.Headless
                ? new HeadlessRunner(loop, options.MaxSeconds, state).Run()
                : new DesktopRunner(loop, options, state).Run();
            Log.Info("Playhouse stopping");
            return code;
        }
        finally
        {
            DesktopShell.UrlOpenRequested -= OpenInBrowser;
            Host.Services.Analytics.AnalyticsManager.Shutdown();
            Preferences.Save();
            Application.StopLogging();
        }
    }

    // What the system reaches through the context's services; a test registers its own in its own context instead.
    private static void RegisterServices(ServiceContainer services, BuildSettings settings)
    {
        services.AddService(settings);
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

    // Web pages the app shows "inside the app" open in the desktop's browser; other schemes are not the desktop's to open.
    private static void OpenInBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Not opening \"{url}\": the desktop opens only http and https pages.");
            return;
        }

        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            using var process = Process.Start(new ProcessStartInfo(opener) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false });
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri} in a browser: {ex.Message}");
        }
    }
}
