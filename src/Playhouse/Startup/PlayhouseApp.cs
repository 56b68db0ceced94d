using System.Globalization;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Templates;

namespace Playhouse.Startup;

/// <summary>The composition root: configures the platform facade, makes the loop and hands it to a runner.</summary>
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
            ShippedRoot = options.ShippedRoot,
            CacheRoot = options.CacheRoot,
            Platform = options.Platform,
            Language = options.Language,
        });
        Application.StartLogging();
        Log.Info($"Playhouse {Application.Version} starting: platform {Application.Platform}, language {Application.SystemLanguage}");
        Log.Info($"Persistent root {Application.PersistentDataPath}; shipped content {Application.StreamingAssetsPath}");

        TypeRegistry.Register(typeof(PlayhouseApp).Assembly);
        TypeRegistry.Register(typeof(Host.Settings.BuildSettings).Assembly);
        Host.Settings.BuildSettings.Current = Host.Settings.BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, Host.Settings.BuildSettings.FileName));
        using var contentServer = EmbeddedContentServer.Start(options);

        using var loop = new EngineLoop(virtualClock: false);
        var state = new RunState();
        using var script = Automation.PlayScripts.Start(options, loop, state);
        try
        {
            BuiltInScenes.Register();
            var first = options.Scene ?? BuiltInScenes.Showcase;
            if (!SceneManager.CanLoad(first))
            {
                Log.Error($"There is no scene \"{first}\" to start on.");
                return 1;
            }

            SceneManager.LoadNow(first);
            var code = options.Headless
                ? new HeadlessRunner(loop, options.MaxSeconds, state).Run()
                : new DesktopRunner(loop, options, state).Run();
            Log.Info("Playhouse stopping");
            return code;
        }
        finally
        {
            Preferences.Save();
            Application.StopLogging();
        }
    }
}
