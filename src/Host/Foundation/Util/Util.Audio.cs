using Playhouse.Host.Kit.Audio;
using SQLiteExtension;

/// <summary>Helpers the host and the game code modules share.</summary>
public static partial class Util
{
    /// <summary>The player's sound switch, "mainapp"/"audioToggle" in the store; on when never set or when the store fails.</summary>
    public static bool gGetAudioIsOn()
    {
        try
        {
            return SQLite.Instance.GetValue("mainapp", "audioToggle", true);
        }
        catch (SQLiteException ex)
        {
            Playhouse.Engine.Platform.Log.Error("Util>> the sound switch cannot be read (" + ex.Message + "); sound stays on");
            return true;
        }
    }

    /// <summary>Stores the sound switch (a failing store is logged) and applies it: master and background music volume 1 when on, 0 when off.</summary>
    public static void gSetAudio(bool isOn)
    {
        try
        {
            SQLite.Instance.SetValue("mainapp", "audioToggle", isOn);
        }
        catch (SQLiteException ex)
        {
            Playhouse.Engine.Platform.Log.Error("Util>> the sound switch cannot be stored (" + ex.Message + "); it applies to this run only");
        }

        var manager = AudioManager.Instance;
        manager.volume = isOn ? 1f : 0f;
        manager.bgMusicVolume = isOn ? 1f : 0f;
    }
}
