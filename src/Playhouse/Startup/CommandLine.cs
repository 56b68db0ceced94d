using System.CommandLine;

namespace Playhouse.Startup;

/// <summary>The executable's command line: options and their help texts.</summary>
internal static class CommandLine
{
    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on the real clock." };
        var persistent = new Option<string?>("--persistent-root") { Description = "Folder for writable data (store, preferences, logs, downloaded content).", HelpName = "DIR" };
        var shipped = new Option<string?>("--shipped-root") { Description = "Folder of the content shipped with the app.", HelpName = "DIR" };
        var cache = new Option<string?>("--cache-root") { Description = "Folder for temporary files.", HelpName = "DIR" };
        var platform = new Option<string?>("--platform") { Description = "Platform branch to run: android, ios, desktop or editor.", HelpName = "NAME" };
        var language = new Option<string?>("--language") { Description = "System language to report, e.g. English or ChineseSimplified.", HelpName = "NAME" };
        var maxSeconds = new Option<double?>("--max-seconds") { Description = "Exit with code 0 after this many seconds of run time.", HelpName = "N" };

        var root = new RootCommand("Playhouse: a host for children's play apps.")
        {
            headless, persistent, shipped, cache, platform, language, maxSeconds,
        };

        platform.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<string?>();
            if (value is not null && value is not ("android" or "ios" or "desktop" or "editor"))
            {
                result.AddError($"Unknown platform \"{value}\": use android, ios, desktop or editor.");
            }
        });
        maxSeconds.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<double?>() is < 0)
            {
                result.AddError("--max-seconds must not be negative.");
            }
        });

        root.SetAction(parse => run(new AppOptions
        {
            Headless = parse.GetValue(headless),
            PersistentRoot = parse.GetValue(persistent),
            ShippedRoot = parse.GetValue(shipped),
            CacheRoot = parse.GetValue(cache),
            Platform = parse.GetValue(platform),
            Language = parse.GetValue(language),
            MaxSeconds = parse.GetValue(maxSeconds),
        }));
        return root;
    }
}
