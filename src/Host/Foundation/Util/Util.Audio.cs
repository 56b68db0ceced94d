using Playhouse.Host.Kit.Audio;
using SQLiteExtension;

/// <summary>Helpers the host and the game code modules share.</summary>
public static partial class Util
{
    /// <summary>The player's sound switch, "mainapp"/"audioToggle" in the store; on when never set.</summary>
    public static bool gGetAudioIsOn() => SQLite.Instance.GetValue("mainapp", "audioToggle", true);

    /// <summary>Stores the sound switch and applies it: master and background music volume 1 when on, 0 when off.</summary>
    public static void gSetAudio(bool isOn)
    {
        SQLite.Instance.SetValue("mainapp", "audioToggle", isOn);
        var manager = AudioManager.Instance;
        manager.volume = isOn ? 1f : 0f;
        manager.bgMusicVolume = isOn ? 1f : 0f;
    }
}
