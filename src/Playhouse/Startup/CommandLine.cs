/*
 * Declares the program's options, the checks on their values and the step that turns a parse into
 * an AppOptions. Build only assembles the command, so nothing starts until the caller parses
 * arguments with it and invokes the result. The validators run during parsing, and an error from
 * one of them keeps the action from running. The action can therefore rely on checked values: it
 * calls ParseSize and EmbeddedContentServer.Normalise a second time for their result, after the
 * validators called them for the verdict.
 */
using System.CommandLine;

namespace Playhouse.Startup;

/// <summary>The executable's command line: options and their help texts.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The number that run returns becomes the result of invoking the command, which is how a
    /// runner's exit code gets out.
    /// </summary>
    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on the real clock." };
        var persistent = new Option<string?>("--persistent-root") { Description = "Folder for writable data (store, preferences, logs, downloaded content).", HelpName = "DIR" };
        var shipped = new Option<string?>("--shipped-root") { Description = "Folder of the content shipped with the app.", HelpName = "DIR" };
        var cache = new Option<string?>("--cache-root") { Description = "Folder for temporary files.", HelpName = "DIR" };
        var platform = new Option<string?>("--platform") { Description = "Platform branch to run: android, ios, desktop or editor.", HelpName = "NAME" };
        var language = new Option<string?>("--language") { Description = "System language to report, e.g. English or ChineseSimplified.", HelpName = "NAME" };
        var maxSeconds = new Option<double?>("--max-seconds") { Description = "Exit with code 0 after this many seconds of run time.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write one PNG screenshot of the window to FILE, then go on.", HelpName = "FILE" };
        // The factory supplies 3 when the option is absent, so this value needs no null case,
        // unlike --max-seconds, where null means no limit.
        var screenshotAfter = new Option<double>("--screenshot-after") { Description = "Seconds of run time before the screenshot (default 3).", HelpName = "SECONDS", DefaultValueFactory = _ => 3 };
        // The name is not checked here; PlayhouseApp.Run ends with code 1 when no such scene can
        // be loaded.
        var scene = new Option<string?>("--scene") { Description = "Start on this built-in scene instead of the launch page (e.g. showcase).", HelpName = "NAME" };
        var region = new Option<string?>("--region") { Description = "Region the desktop reports: cn (China, shows the consent dialog) or global (the default).", HelpName = "NAME" };
        var exitAfterScene = new Option<string?>("--exit-after-scene") { Description = "End the run with code 0 once the scene NAME has been loaded (code 2 if --max-seconds runs out first).", HelpName = "NAME" };
        var contentUrl = new Option<string?>("--content-url") { Description = "Use the content server at URL instead of starting one (e.g. nginx serving content-server/).", HelpName = "URL" };
        var noServer = new Option<bool>("--no-server") { Description = "Start no content server: the app runs offline on the content it has." };
        var serverRoot = new Option<string?>("--server-root") { Description = "Serve this server root on the local content server (default: content-server next to the app).", HelpName = "DIR" };
        var script = new Option<string?>("--script") { Description = "Play the steps of a play script (taps, drags, waits, screenshots; see docs/authoring.md).", HelpName = "FILE" };
        var logLevel = new Option<string?>("--log-level") { Description = "Lowest level of log lines to show: debug, info (the default), warning or error (also PLAYHOUSE_LOG_LEVEL).", HelpName = "LEVEL" };
        var window = new Option<string?>("--window") { Description = "Window size in pixels, e.g. 1280x720 (the default).", HelpName = "WxH" };

        // An option is recognised only if it is listed here. A new one needs this entry and a line
        // in the action below.
        var root = new RootCommand("Playhouse: a host for children's play apps.")
        {
            headless, persistent, shipped, cache, platform, language, maxSeconds, screenshot, screenshotAfter, scene, window, region, exitAfterScene,
            contentUrl, noServer, serverRoot, script, logLevel,
        };

        logLevel.Validators.Add(result =>
        {
            // An absent option gives null and passes. Case and outer spaces are ignored and "warn"
            // is accepted too, but the text goes on to AppOptions as typed, so its reader has to
            // tolerate the same forms.
            if (result.GetValueOrDefault<string?>() is { } value && value.Trim().ToUpperInvariant() is not ("DEBUG" or "INFO" or "WARNING" or "WARN" or "ERROR"))
            {
                result.AddError($"Unknown log level \"{value}\": use debug, info, warning or error.");
            }
        });

        region.Validators.Add(result =>
        {
            // The match is case-sensitive, so "CN" is refused; PlayhouseApp later compares with
            // exactly "cn".
            if (result.GetValueOrDefault<string?>() is { } value && value is not ("cn" or "global"))
            {
                result.AddError($"Unknown region \"{value}\": use cn or global.");
            }
        });

        contentUrl.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && EmbeddedContentServer.Normalise(text, out var problem) is null)
            {
                result.AddError(problem!);
            }
        });
        // This rule spans several options, so it sits on the root command. Reading the flag's
        // value as well as its presence lets "--no-server false" go together with --content-url.
        root.Validators.Add(result =>
        {
            if (result.GetResult(noServer) is { } n && n.GetValueOrDefault<bool>() && (result.GetResult(contentUrl) is not null || result.GetResult(serverRoot) is not null))
            {
                result.AddError("--no-server cannot be combined with --content-url or --server-root.");
            }
        });

        window.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && ParseSize(text) is null)
            {
                result.AddError($"--window \"{text}\" is not a size such as 1280x720 (each side 200 to 8192).");
            }
        });
        screenshotAfter.Validators.Add(result =>
        {
            // Zero is allowed and takes the screenshot in the first frame.
            if (result.GetValueOrDefault<double>() < 0)
            {
                result.AddError("--screenshot-after must not be negative.");
            }
        });

        platform.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<string?>();
            // Null passes and leaves the choice of platform to Application.Configure. Names must
            // be in lower case.
            if (value is not null && value is not ("android" or "ios" or "desktop" or "editor"))
            {
                result.AddError($"Unknown platform \"{value}\": use android, ios, desktop or editor.");
            }
        });
        maxSeconds.Validators.Add(result =>
        {
            // A missing value does not match "< 0". Zero is valid and ends the run before its
            // first tick, as the runners test the limit first.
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
            LogLevel = parse.GetValue(logLevel),
            MaxSeconds = parse.GetValue(maxSeconds),
            Screenshot = parse.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
            ScreenshotAfter = parse.GetValue(screenshotAfter),
            Scene = parse.GetValue(scene),
            WindowWidth = (parse.GetValue(window) is { } w ? ParseSize(w) : null)?.Width ?? 1280,
            WindowHeight = (parse.GetValue(window) is { } h ? ParseSize(h) : null)?.Height ?? 720,
            ContentUrl = parse.GetValue(contentUrl) is { } url ? EmbeddedContentServer.Normalise(url, out _) : null,
            NoServer = parse.GetValue(noServer),
            Script = parse.GetValue(script) is { } playScript ? Path.GetFullPath(playScript) : null,
            ServerRoot = parse.GetValue(serverRoot) is { } sr ? Path.GetFullPath(sr) : null,
            Region = parse.GetValue(region),
            ExitAfterScene = parse.GetValue(exitAfterScene),
        }));
        return root;
    }

    /// <summary>
    /// Gives null for anything that is not a usable size, which the validator reports as an error.
    /// </summary>
    private static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        // Exactly two parts are needed, so "1280x720x2" fails. Both bounds are inclusive:
        // "200x8192" passes and "199x720" does not. A number too large for an int fails to parse
        // and also gives null.
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h)
            && w is >= 200 and <= 8192 && h is >= 200 and <= 8192 ? (w, h) : null;
    }
}
