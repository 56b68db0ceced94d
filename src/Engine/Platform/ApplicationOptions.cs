namespace Playhouse.Engine.Platform;

/// <summary>
/// What the executable tells the application facade at start-up (from its command line or settings).
/// Every member left null takes its default: for the roots the environment variable, then the desktop default.
/// </summary>
public sealed class ApplicationOptions
{
    /// <summary>Writable data folder; else PLAYHOUSE_PERSISTENT_ROOT, else the user's local data folder + "Playhouse".</summary>
    public string? PersistentRoot { get; init; }

    /// <summary>Read-only shipped content; else PLAYHOUSE_SHIPPED_ROOT, else "content" next to the executable.</summary>
    public string? ShippedRoot { get; init; }

    /// <summary>Temporary cache; else PLAYHOUSE_CACHE_ROOT, else a per-user folder in the temp folder.</summary>
    public string? CacheRoot { get; init; }

    /// <summary>Platform kind by name: "android", "ios", "desktop" (the default) or "editor".</summary>
    public string? Platform { get; init; }

    /// <summary>
    /// System language, by its name ("Japanese", "ChineseTraditional") or a locale ("ja_JP.UTF-8", "zh-Hant");
    /// else it is detected from the environment.
    /// </summary>
    public string? Language { get; init; }

    /// <summary>
    /// Lowest level the console and the log file show: "debug", "info", "warning" or "error"; else
    /// PLAYHOUSE_LOG_LEVEL, else "info".
    /// </summary>
    public string? LogLevel { get; init; }

    /// <summary>Fixed network reachability, for tests and demonstrations; else it is asked of the network interfaces.</summary>
    public InternetReachability? InternetReachability { get; init; }

    /// <summary>The application's version; else the executable's informational version.</summary>
    public string? Version { get; init; }

    /// <summary>The application's identifier (package id); else "org.playhouse.host".</summary>
    public string? Identifier { get; init; }
}
