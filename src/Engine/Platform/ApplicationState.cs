/*
 * Holds the mutable application settings of one context and the two flags that track quitting. The
 * constructor and Reset both fill the settings through SetDefaults, so a reset context starts from
 * the same rules as a new one. The accessors take no lock themselves; only Reset enters Gate here.
 */
namespace Playhouse.Engine.Platform;

/// <summary>The content roots, platform, language, log files and quit state of one context, behind <see cref="Application"/>.</summary>
internal sealed class ApplicationState
{
    /// <summary>
    /// 0 until BeginQuit swaps in 1: the first call reads back 0 and wins, later ones read 1 until
    /// Reset.
    /// </summary>
    private int _quitStarted;
    /// <summary>
    /// Volatile, so a request set on one thread is seen by another that polls without Gate.
    /// </summary>
    private volatile bool _quitRequested;

    public ApplicationState() => SetDefaults();

    public event Action? Quitting;

    public object Gate { get; } = new();

    public string PersistentDataPath { get; set; } = string.Empty;

    public string StreamingAssetsPath { get; set; } = string.Empty;

    public string TemporaryCachePath { get; set; } = string.Empty;

    public RuntimePlatform Platform { get; set; }

    public string Version { get; set; } = string.Empty;

    public string Identifier { get; set; } = string.Empty;

    public SystemLanguage? LanguageOverride { get; set; }

    public SystemLanguage? DetectedLanguage { get; set; }

    public InternetReachability? ReachabilityOverride { get; set; }

    public LogLevel LogLevel { get; set; }

    public ConsoleLogSink? ConsoleSink { get; set; }

    /// <summary>The console sink's writer thread; flushed when the process ends or dies.</summary>
    public ConsoleLogQueue? ConsoleQueue { get; set; }

    public FileLogSink? FileSink { get; set; }

    public bool QuitRequested
    {
        get => _quitRequested;
        set => _quitRequested = value;
    }

    /// <summary>True for the first caller only.</summary>
    public bool BeginQuit() => Interlocked.Exchange(ref _quitStarted, 1) == 0;

    /// <summary>
    /// Returns the handlers singly, so a caller can invoke each on its own; empty when nobody
    /// subscribed.
    /// </summary>
    public Delegate[] QuittingHandlers() => Quitting?.GetInvocationList() ?? [];

    /// <summary>
    /// Leaves ConsoleSink, ConsoleQueue and FileSink untouched; they are neither disposed nor
    /// cleared.
    /// </summary>
    public void Reset()
    {
        lock (Gate)
        {
            SetDefaults();
            Quitting = null;
            _quitStarted = 0;
            _quitRequested = false;
        }
    }

    private void SetDefaults()
    {
        // Null means no explicit root, and the environment variable is consulted again on each
        // reset.
        PersistentDataPath = Application.ResolveRoot(null, Application.PersistentRootVariable, Application.DefaultPersistentRoot);
        StreamingAssetsPath = Application.ResolveRoot(null, Application.ShippedRootVariable, Application.DefaultShippedRoot);
        TemporaryCachePath = Application.ResolveRoot(null, Application.CacheRootVariable, Application.DefaultCacheRoot);
        Platform = RuntimePlatform.Desktop;
        LanguageOverride = null;
        DetectedLanguage = null;
        ReachabilityOverride = null;
        Version = Application.DefaultVersion();
        Identifier = Application.DefaultIdentifier;
        LogLevel = LogLevel.Info;
    }
}
