using Playhouse.Engine.Assets;

namespace Playhouse.Engine.Audio;

/// <summary>Where sound goes: the window's sound device, or a silent device that only keeps time.</summary>
public interface IAudioDevice
{
    /// <summary>A short name for logs.</summary>
    string Name { get; }

    /// <summary>The listener's master volume, 0..1, applied to every voice.</summary>
    float MasterVolume { get; set; }

    /// <summary>Makes a voice that plays <paramref name="clip"/>.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Advances the device once per frame by real seconds (streams, loops, finished voices).</summary>
    void Update(float unscaledDelta);
}
