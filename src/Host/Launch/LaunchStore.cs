using Playhouse.Engine.Platform;
using SQLiteExtension;

namespace Playhouse.Host.Launch;

/// <summary>
/// The launch's way to the key-value store, table "mainapp". A store that cannot be opened, or a statement that
/// fails (a locked or damaged file, a value that does not parse), costs the launch that one value: the failure is
/// logged with the key, the read yields the caller's default, and the launch goes on to the main page, where the
/// content server can still repair what it owns.
/// </summary>
internal static class LaunchStore
{
    /// <summary>Reads a 64-bit integer, or <paramref name="fallback"/> when it is absent or cannot be read.</summary>
    public static long Get(string key, long fallback) => Guard(key, fallback, s => s.GetValue(MainAppLaunchPageManager.Table, key, fallback));

    /// <summary>Reads a 32-bit integer, or <paramref name="fallback"/> when it is absent or cannot be read.</summary>
    public static int Get(string key, int fallback) => Guard(key, fallback, s => s.GetValue(MainAppLaunchPageManager.Table, key, fallback));

    /// <summary>Reads a boolean, or <paramref name="fallback"/> when it is absent or cannot be read.</summary>
    public static bool Get(string key, bool fallback) => Guard(key, fallback, s => s.GetValue(MainAppLaunchPageManager.Table, key, fallback));

    /// <summary>Reads a text, or <paramref name="fallback"/> when it is absent or cannot be read.</summary>
    public static string? Get(string key, string? fallback) => Guard(key, fallback, s => s.GetValue(MainAppLaunchPageManager.Table, key, fallback));

    /// <summary>Stores a text; a failure is logged and the launch goes on without it.</summary>
    public static void Set(string key, string value) => Guard(key, 0, s => Done(() => s.SetValue(MainAppLaunchPageManager.Table, key, value)));

    /// <summary>Stores a 64-bit integer; a failure is logged and the launch goes on without it.</summary>
    public static void Set(string key, long value) => Guard(key, 0, s => Done(() => s.SetValue(MainAppLaunchPageManager.Table, key, value)));

    /// <summary>Stores a 32-bit integer; a failure is logged and the launch goes on without it.</summary>
    public static void Set(string key, int value) => Guard(key, 0, s => Done(() => s.SetValue(MainAppLaunchPageManager.Table, key, value)));

    /// <summary>Stores a boolean; a failure is logged and the launch goes on without it.</summary>
    public static void Set(string key, bool value) => Guard(key, 0, s => Done(() => s.SetValue(MainAppLaunchPageManager.Table, key, value)));

    /// <summary>Removes a key; a failure is logged and the launch goes on.</summary>
    public static void Delete(string key) => Guard(key, 0, s => Done(() => s.Delete(MainAppLaunchPageManager.Table, key)));

    /// <summary>
    /// The file the store found unusable and kept aside at this start, with SQLite's reason; null when the store
    /// opened as it was (or could not be opened at all).
    /// </summary>
    public static (string File, string Reason)? SetAside()
    {
        try
        {
            return SQLite.Instance.SetAsideFile is { } file ? (file, SQLite.Instance.SetAsideReason ?? "") : null;
        }
        catch (SQLiteException)
        {
            return null;
        }
    }

    private static int Done(Action write)
    {
        write();
        return 0;
    }

    private static T Guard<T>(string key, T fallback, Func<SQLite, T> operation)
    {
        try
        {
            return operation(SQLite.Instance);
        }
        catch (Exception ex) when (ex is SQLiteException or FormatException)
        {
            Log.Error($"MainAppLaunchPageManager>> the store failed on \"{key}\" ({ex.Message}); the launch goes on without it");
            return fallback;
        }
    }
}
