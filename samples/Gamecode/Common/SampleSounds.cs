using Playhouse.Engine.Assets;
using Playhouse.Host.Assets;
using Playhouse.Host.Kit.Audio;
using SQLiteExtension;

namespace Playhouse.Gamecode.Common;

/// <summary>
/// Sounds of the sample content: the host's common sounds from "mainapp/comm.abpack" and the sub-apps' raw
/// sound files from the persistent root. Missing sounds are skipped quietly (the game goes on without them);
/// the audio switch in the store ("audioToggle") is respected.
/// </summary>
public static class SampleSounds
{
    /// <summary>The host's common bundle, which holds "click", "success" and "fail".</summary>
    public const string CommonBundle = "mainapp/comm.abpack";

    /// <summary>Plays a sound of the common bundle, loading the bundle when needed.</summary>
    public static void PlayCommon(string name)
    {
        if (!AudioOn())
        {
            return;
        }

        BundleManager.Instance.LoadAsset(CommonBundle, bundle => AudioManager.Instance.PlaySoundEffect(bundle.LoadAsset<AudioClip>(name)), null);
    }

    /// <summary>Plays a raw sound file by its content path ("balloonsraw/pop.wav"); each file is loaded once.</summary>
    public static void PlayRaw(string contentPath, float volume = 1f)
    {
        if (!AudioOn())
        {
            return;
        }

        var asset = new ResManager.Asset(contentPath, AssetType.AudioClip, AssetPath.PersistentData, cached: true);
        ResManager.Instance.LoadAsset(asset, loaded => AudioManager.Instance.PlaySoundEffect(loaded.audioClip, volume), null);
    }

    private static bool AudioOn() => SQLite.Instance.GetValue("mainapp", "audioToggle", true);
}
