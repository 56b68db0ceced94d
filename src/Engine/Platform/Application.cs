using System.Net.NetworkInformation;
using System.Reflection;

using Playhouse.Engine.Context;

namespace Playhouse.Engine.Platform;

/// <summary>
/// The application facade: content roots, platform kind, language, network reachability, quitting and
/// the log files. The executable calls <see cref="Configure"/> once at start-up; tests configure it per case.
/// The roots can be read from any thread; the rest is for the main thread unless it says otherwise.
/// </summary>
public static class Application
{
    /// <summary>Environment variable naming the persistent root when no option does.</summary>
    public const string PersistentRootVariable = "PLAYHOUSE_PERSISTENT_ROOT";

    /// <summary>Environment variable naming the shipped-content root when no option does.</summary>
    public const string ShippedRootVariable = "PLAYHOUSE_SHIPPED_ROOT";

    /// <summary>Environment variable naming the cache root when no option does.</summary>
    public const string CacheRootVariable = "PLAYHOUSE_CACHE_ROOT";

    /// <summary>Environment variable naming the log level when no option does.</summary>
    public const string LogLevelVariable = "PLAYHOUSE_LOG_LEVEL";

    /// <summary>Identifier used when none is configured.</summary>
    public const string DefaultIdentifier = "org.playhouse.host";

    /// <summary>Raised once when <see cref="Quit"/> is first called, before preferences are saved. Handler exceptions are logged.</summary>
    public static event Action? Quitting
    {
        add => S.Quitting += value;
        remove => S.Quitting -= value;
    }

    /// <summary>Writable per-user data folder: the persistent root.</summary>
    public static string PersistentDataPath => S.PersistentDataPath;

    /// <summary>Read-only shipped content, next to the executable: the shipped-content root.</summary>
    public static string StreamingAssetsPath => S.StreamingAssetsPath;

    /// <summary>Temporary cache folder: the cache root.</summary>
    public static string TemporaryCachePath => S.TemporaryCachePath;

    /// <summary>The platform kind the application behaves as; <see cref="RuntimePlatform.Desktop"/> unless configured.</summary>
    public static RuntimePlatform Platform => S.Platform;

    /// <summary>Lowest level the console and the log file show; <see cref="LogLevel.Info"/> unless configured.</summary>
    public static LogLevel LogLevel => S.LogLevel;

    /// <summary>The application's version text.</summary>
    public static string Version
    {
        get => S.Version;
        set => S.Version = value;
    }

    /// <summary>The application's identifier (package id).</summary>
    public static string Identifier
    {
        get => S.Identifier;
        set => S.Identifier = value;
    }

    /// <summary>True once <see cref="Quit"/> has run; the loop stops at the end of the frame that sees it. Any thread.</summary>
    public static bool QuitRequested => S.QuitRequested;

    // The state of the current context; each call reads it once and works on that.
    private static ApplicationState S => EngineContext.Current.Application;

    /// <summary>The user's language: configured, else detected from the environment once.</summary>
    public static SystemLanguage SystemLanguage
    {
        get
        {
            var s = S;
            lock (s.Gate)
            {
                return s.LanguageOverride ?? (s.DetectedLanguage ??= LanguageDetector.Detect());
            }
        }
    }

    /// <summary>
    /// How the internet can be reached now: configured, else any network interface that is up counts as
    /// a local-area network (a desktop has no carrier network). Any thread.
    /// </summary>
    public static InternetReachability InternetReachability
    {
        get
        {
            var s = S;
            lock (s.Gate)
            {
                if (s.ReachabilityOverride is { } fixedValue)
                {
                    return fixedValue;
                }
            }

            return NetworkInterface.GetIsNetworkAvailable()
                ? InternetReachability.ReachableViaLocalAreaNetwork
                : InternetReachability.NotReachable;
        }
    }

    /// <summary>True while <see cref="StartLogging"/>'s file sink is open.</summary>
    public static bool IsLoggingToFile
    {
        get
        {
            var s = S;
            lock (s.Gate)
            {
                return s.FileSink is not null;
            }
        }
    }

    /// <summary>Full path of the log file in the persistent root.</summary>
    public static string LogFilePath => Path.Combine(PersistentDataPath, "logs", "playhouse.log");

    /// <summary>
    /// Applies the executable's options. Every member left null takes its default, so a second call
    /// configures from scratch. The persistent and cache roots are created.
    /// </summary>
    /// <exception cref="ArgumentException">A platform or language name is not known; the message lists the known ones.</exception>
    /// <exception cref="IOException">A root cannot be created.</exception>
    public static void Configure(ApplicationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);

        // Everything that can be wrong is checked before anything changes.
        var platform = options.Platform is null ? RuntimePlatform.Desktop : ParsePlatform(options.Platform);
        var language = options.Language is null ? (SystemLanguage?)null : ParseLanguage(options.Language);
        var logLevel = ResolveLogLevel(options.LogLevel);
        var persistent = ResolveRoot(options.PersistentRoot, PersistentRootVariable, DefaultPersistentRoot);
        var shipped = ResolveRoot(options.ShippedRoot, ShippedRootVariable, DefaultShippedRoot);
        var cache = ResolveRoot(options.CacheRoot, CacheRootVariable, DefaultCacheRoot);
        CreateRoot(persistent, "persistent");
        CreateRoot(cache, "cache");

        SetRoots(persistent, shipped, cache);
        var s = S;
        lock (s.Gate)
        {
            s.Platform = platform;
            s.LanguageOverride = language;
            s.DetectedLanguage = null;
            s.ReachabilityOverride = options.InternetReachability;
            s.Version = options.Version ?? DefaultVersion();
            s.Identifier = options.Identifier ?? DefaultIdentifier;
            s.LogLevel = logLevel;
            s.ConsoleSink?.MinimumLevel = logLevel;
            s.FileSink?.MinimumLevel = logLevel;
        }
    }

    /// <summary>
    /// Sets the three content roots. Unsaved preferences of the old persistent root are saved there, and
    /// the log file, if open, moves to the new one.
    /// </summary>
    public static void SetRoots(string persistent, string shipped, string cache)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistent);
        ArgumentException.ThrowIfNullOrEmpty(shipped);
        ArgumentException.ThrowIfNullOrEmpty(cache);
        var newPersistent = Path.GetFullPath(persistent);
        var s = S;
        var moved = !string.Equals(newPersistent, s.PersistentDataPath, StringComparison.Ordinal);
        s.PersistentDataPath = newPersistent;
        s.StreamingAssetsPath = Path.GetFullPath(shipped);
        s.TemporaryCachePath = Path.GetFullPath(cache);
        if (!moved)
        {
            return;
        }

        // The old store saves into its own folder; the next use opens the new root's.
        Preferences.Detach();
        if (IsLoggingToFile)
        {
            StartLogging();
        }
    }

    /// <summary>
    /// Sends the log to the console and to "logs/playhouse.log" in the persistent root. Calling it again
    /// adds nothing twice. A log file that cannot be opened is reported on the console and the log goes on without it.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The sink becomes the log's file sink, closed when logging stops or moves.")]
    public static void StartLogging()
    {
        var path = LogFilePath;
        FileLogSink? previous = null;
        FileLogSink? opened = null;
        string? failure = null;
        var s = S;
        lock (s.Gate)
        {
            if (s.ConsoleSink is null)
            {
                // The console is written on a thread of its own so no caller waits for it.
                s.ConsoleQueue = new ConsoleLogQueue();
                s.ConsoleSink = new ConsoleLogSink(s.ConsoleQueue.Lines) { MinimumLevel = s.LogLevel };
                Log.AddSink(s.ConsoleSink);
            }

            if (s.FileSink is null || !string.Equals(s.FileSink.FilePath, Path.GetFullPath(path), StringComparison.Ordinal))
            {
                try
                {
                    opened = new FileLogSink(path) { MinimumLevel = s.LogLevel };
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    failure = $"Application: cannot open the log file {path}: {ex.Message}";
                }

                if (opened is not null)
                {
                    previous = s.FileSink;
                    s.FileSink = opened;
                    Log.AddSink(opened);
                }
            }
        }

        if (previous is not null)
        {
            Log.RemoveSink(previous);
            previous.Dispose();
        }

        if (failure is not null)
        {
            Log.Error(failure);
        }
    }

    /// <summary>Takes the console and file sinks of <see cref="StartLogging"/> away again and closes the file.</summary>
    public static void StopLogging()
    {
        ConsoleLogSink? console;
        ConsoleLogQueue? consoleQueue;
        FileLogSink? file;
        var s = S;
        lock (s.Gate)
        {
            console = s.ConsoleSink;
            consoleQueue = s.ConsoleQueue;
            file = s.FileSink;
            s.ConsoleSink = null;
            s.ConsoleQueue = null;
            s.FileSink = null;
        }

        if (console is not null)
        {
            Log.RemoveSink(console);
        }

        consoleQueue?.Dispose();

        if (file is not null)
        {
            Log.RemoveSink(file);
            file.Dispose();
        }
    }

    /// <summary>
    /// Quits the application: raises <see cref="Quitting"/>, saves the preferences (and waits until they
    /// are on the disk) and sets <see cref="QuitRequested"/> for the loop. Only the first call does anything.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A Quitting listener that throws must not stop the others or the quit.")]
    public static void Quit()
    {
        var s = S;
        if (!s.BeginQuit())
        {
            return;
        }

        Log.Info("Application: quitting");
        foreach (var handler in s.QuittingHandlers())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                Log.Error($"Application: a Quitting handler failed: {ex}");
            }
        }

        Preferences.Save();

        // The one place the main thread waits for the disk: the last save is on it before the process ends.
        Preferences.WaitForDisk();
        s.QuitRequested = true;
    }

    /// <summary>Reads a platform option name: "android", "ios", "desktop" or "editor" (any case).</summary>
    /// <exception cref="ArgumentException">The name is none of these.</exception>
    public static RuntimePlatform ParsePlatform(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Trim().ToLowerInvariant() switch
        {
            "android" => RuntimePlatform.Android,
            "ios" => RuntimePlatform.IPhonePlayer,
            "desktop" => RuntimePlatform.Desktop,
            "editor" => RuntimePlatform.Editor,
            _ => throw new ArgumentException(
                $"Unknown platform \"{name}\": use \"android\", \"ios\", \"desktop\" or \"editor\".", nameof(name)),
        };
    }

    /// <summary>Reads a language option: a <see cref="Platform.SystemLanguage"/> name ("Japanese") or a locale ("ja_JP.UTF-8", "zh-Hant").</summary>
    /// <exception cref="ArgumentException">The text names no language.</exception>
    public static SystemLanguage ParseLanguage(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        // Names only: Enum.TryParse would also take numbers and comma lists.
        foreach (var named in Enum.GetValues<SystemLanguage>())
        {
            if (string.Equals(named.ToString(), trimmed, StringComparison.OrdinalIgnoreCase))
            {
                return named;
            }
        }

        if (LanguageDetector.FromLocaleName(trimmed) is { } fromLocale and not SystemLanguage.Unknown)
        {
            return fromLocale;
        }

        throw new ArgumentException(
            $"Unknown language \"{text}\": use a language name such as \"English\" or \"ChineseSimplified\", or a locale such as \"ja_JP\" or \"zh-Hant\".",
            nameof(text));
    }

    /// <summary>Reads a log level name: "debug", "info", "warning" (or "warn") or "error", in any case.</summary>
    /// <exception cref="ArgumentException">The text names no level.</exception>
    public static LogLevel ParseLogLevel(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Trim().ToUpperInvariant() switch
        {
            "DEBUG" => LogLevel.Debug,
            "INFO" => LogLevel.Info,
            "WARNING" or "WARN" => LogLevel.Warning,
            "ERROR" => LogLevel.Error,
            _ => throw new ArgumentException($"Unknown log level \"{text}\": use debug, info, warning or error.", nameof(text)),
        };
    }

    /// <summary>Puts the facade back as a fresh process has it; for tests.</summary>
    internal static void Reset()
    {
        StopLogging();

        // A test's unsaved values must not land in the real user's folder.
        Preferences.Detach(save: false);
        S.Reset();
    }

    private static LogLevel ResolveLogLevel(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return ParseLogLevel(option);
        }

        var variable = Environment.GetEnvironmentVariable(LogLevelVariable);
        if (string.IsNullOrWhiteSpace(variable))
        {
            return LogLevel.Info;
        }

        try
        {
            return ParseLogLevel(variable);
        }
        catch (ArgumentException ex)
        {
            // A stray variable must not stop the app; the option is checked strictly instead.
            Log.Warning($"{LogLevelVariable}: {ex.Message}");
            return LogLevel.Info;
        }
    }

    internal static string ResolveRoot(string? option, string variable, Func<string> fallback)
    {
        var chosen = option;
        if (string.IsNullOrWhiteSpace(chosen))
        {
            chosen = Environment.GetEnvironmentVariable(variable);
        }

        return Path.GetFullPath(string.IsNullOrWhiteSpace(chosen) ? fallback() : chosen);
    }

    internal static string DefaultPersistentRoot()
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);

        // Without a home folder there is no user data folder; keep the data per user in the temp folder.
        return string.IsNullOrEmpty(data)
            ? Path.Combine(UserTempFolder(), "persistent")
            : Path.Combine(data, "Playhouse");
    }

    internal static string DefaultShippedRoot() => Path.Combine(AppContext.BaseDirectory, "content");

    internal static string DefaultCacheRoot() => Path.Combine(UserTempFolder(), "cache");

    // The temp folder is shared by all users on Linux; a folder per user keeps their caches apart.
    private static string UserTempFolder()
    {
        var user = new string([.. Environment.UserName.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_')]);
        return Path.Combine(Path.GetTempPath(), user.Length == 0 ? "Playhouse" : "Playhouse-" + user);
    }

    private static void CreateRoot(string path, string what)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The {what} root {path} cannot be created: {ex.Message}", ex);
        }
    }

    internal static string DefaultVersion()
    {
        var informational = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational))
        {
            return Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";
        }

        // "1.2.3+commit" → "1.2.3": the source revision is not part of the version players see.
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }
}
