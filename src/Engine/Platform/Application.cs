namespace Playhouse.Engine.Platform;

/// <summary>
/// The application facade: content roots, platform kind and the other process-wide facts that
/// the host asks the engine for. Configured once at start-up; tests configure it per case.
/// </summary>
public static class Application
{
    /// <summary>Writable per-user data folder.</summary>
    public static string PersistentDataPath { get; private set; } = Path.Combine(Path.GetTempPath(), "playhouse", "persistent");

    /// <summary>Read-only shipped content, next to the executable.</summary>
    public static string StreamingAssetsPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Temporary cache folder.</summary>
    public static string TemporaryCachePath { get; private set; } = Path.Combine(Path.GetTempPath(), "playhouse", "cache");

    /// <summary>Sets the three content roots.</summary>
    public static void SetRoots(string persistent, string shipped, string cache)
    {
        PersistentDataPath = Path.GetFullPath(persistent);
        StreamingAssetsPath = Path.GetFullPath(shipped);
        TemporaryCachePath = Path.GetFullPath(cache);
    }
}
