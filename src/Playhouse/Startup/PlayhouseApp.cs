using System.Globalization;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;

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

        using var loop = new EngineLoop(virtualClock: false);
        try
        {
            var code = new HeadlessRunner(loop, options.MaxSeconds).Run();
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
