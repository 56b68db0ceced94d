using System.Runtime.CompilerServices;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Context;
using Playhouse.Host.Assets;
using Playhouse.Host.Kit.Audio;
using SQLiteExtension;

/// <summary>Helpers the host and the game code modules share.</summary>
public static partial class Util
{
    /// <summary>Content bundle of the background music tracks that <see cref="PlayBGM"/> plays by name.</summary>
    public const string BgmBundleUrl = "mainapp/mainapp_bgm.abpack";

    /// <summary>Clips loaded from bundles by the sound helpers, keyed by bundle path + clip name; never evicted.</summary>
    public static Dictionary<string, AudioClip> audioTab => AudioTabOfContext.Value;

    /// <summary>Content bundle of the common sounds, the one <see cref="PlaySoundName"/> and <see cref="PlayMusic"/> use.</summary>
    public static string soundBundleUrl
    {
        get => SoundBundleUrlOfContext.Value.Value!;
        set => SoundBundleUrlOfContext.Value.Value = value;
    }

    // Per engine context, like the rest of the system's state: two loops never share a cache or a setting.
    private static readonly ContextLocal<Dictionary<string, AudioClip>> AudioTabOfContext = new(static () => new(StringComparer.Ordinal));
    private static readonly ContextLocal<StrongBox<string>> SoundBundleUrlOfContext = new(static () => new StrongBox<string>("mainapp/mainapp_comm.abpack"));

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

    /// <summary>
    /// Plays the clip <paramref name="soundName"/> of a content bundle as a sound effect, loading the bundle the
    /// first time, and hands the clip (or none when the bundle has no such clip) to <paramref name="callback"/>.
    /// A bundle that fails to load calls nothing.
    /// </summary>
    public static void PlaySound(string bundleUrl, string soundName, float volume = 1f, float delay = 0f, Action<AudioClip?>? callback = null)
    {
        Log("PlaySound " + soundName);
        var key = bundleUrl + soundName;
        if (TryGetCachedClip(key, out var cached))
        {
            AudioManager.Instance.PlaySoundEffect(cached, volume, delay);
            callback?.Invoke(cached);
            return;
        }

        BundleManager.Instance.LoadAsset(bundleUrl, bundle =>
        {
            if (bundle is null)
            {
                callback?.Invoke(null);
                return;
            }

            var clip = CacheClip(key, bundle.LoadAsset<AudioClip>(soundName));
            if (clip is null)
            {
                LogWarning("音效不存在" + bundleUrl + "   " + soundName);
                callback?.Invoke(null);
                return;
            }

            AudioManager.Instance.PlaySoundEffect(clip, volume, delay);
            callback?.Invoke(clip);
        });
    }

    /// <summary><see cref="PlaySound"/> from the common sound bundle, <see cref="soundBundleUrl"/>.</summary>
    public static void PlaySoundName(string soundName, float volume = 1f, float delay = 0f, Action<AudioClip?>? callback = null) =>
        PlaySound(soundBundleUrl, soundName, volume, delay, callback);

    /// <summary>
    /// Plays the clip <paramref name="soundName"/> of <see cref="soundBundleUrl"/> as a music track and hands its
    /// identifier to <paramref name="action"/>; a missing clip is logged and <paramref name="action"/> is not called.
    /// </summary>
    public static void PlayMusic(string soundName, Action<string?> action, float volume = 1f, bool isLoop = true)
    {
        var bundleUrl = soundBundleUrl;
        var key = bundleUrl + soundName;
        if (audioTab.TryGetValue(key, out var cached))
        {
            action(AudioManager.Instance.PlayMusic(cached, volume, isLoop, false));
            return;
        }

        BundleManager.Instance.LoadAsset(bundleUrl, bundle =>
        {
            var clip = CacheClip(key, bundle?.LoadAsset<AudioClip>(soundName));
            if (clip is null)
            {
                LogWarning("音效不存在" + bundleUrl + "   " + soundName);
                return;
            }

            action(AudioManager.Instance.PlayMusic(clip, volume, isLoop, false));
        });
    }

    /// <summary>Plays the clip <paramref name="name"/> of "mainapp/mainapp_bgm.abpack" as the background music, going on when it already plays.</summary>
    public static void PlayBGM(string name)
    {
        var key = BgmBundleUrl + name;
        if (TryGetCachedClip(key, out var cached))
        {
            AudioManager.Instance.PlayBgMusic(cached, true);
            return;
        }

        BundleManager.Instance.LoadAsset(BgmBundleUrl, bundle =>
        {
            var clip = CacheClip(key, bundle?.LoadAsset<AudioClip>(name));
            if (clip is null)
            {
                LogWarning("BGM不存在" + BgmBundleUrl + "   " + name);
                return;
            }

            AudioManager.Instance.PlayBgMusic(clip, true);
        });
    }

    // A clip whose bundle was unloaded since is dead: it is loaded again rather than played.
    private static bool TryGetCachedClip(string key, out AudioClip clip) => audioTab.TryGetValue(key, out clip!) && clip.IsAlive;

    // The first clip cached under a key stays: two requests answered by the same bundle load share one entry.
    private static AudioClip? CacheClip(string key, AudioClip? loaded)
    {
        if (TryGetCachedClip(key, out var cached))
        {
            return cached;
        }

        if (loaded is not null)
        {
            audioTab[key] = loaded;
        }

        return loaded;
    }
}
