using Playhouse.Engine.Context;

namespace Playhouse.Engine.Platform;

/// <summary>
/// The application's preference store: integers, floats and texts by key in "preferences.json" in the
/// persistent root. Values are read from the file on first use and written on <see cref="Save"/> and
/// when the application quits. Moving the persistent root saves the old store and opens the new one.
/// </summary>
public static class Preferences
{
    /// <summary>The store over the current persistent root.</summary>
    public static PreferenceStore Store => Holder.Store;

    private static PreferencesHolder Holder => EngineContext.Current.Preferences;

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>Stores an integer under <paramref name="key"/>.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>Stores a float under <paramref name="key"/>.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>Stores a text under <paramref name="key"/>.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>True when <paramref name="key"/> holds a value.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes <paramref name="key"/>.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Writes unsaved changes so that a kill of the process right after the return does not lose them; the
    /// store's file is replaced, flushed to disk, on a worker (see <see cref="PreferenceStore.Save"/>). False
    /// (and a log line) when the changes cannot be written.
    /// </summary>
    public static bool Save() => Holder.Save();

    /// <summary>Waits until the store's file holds every save so far, flushed to disk; false when it could not be written.</summary>
    public static bool WaitForDisk() => Holder.WaitForDisk();

    /// <summary>
    /// Lets go of the current store, saving its changes first unless <paramref name="save"/> is false;
    /// the next use opens the store of the current persistent root.
    /// </summary>
    internal static void Detach(bool save = true) => Holder.Detach(save);
}
