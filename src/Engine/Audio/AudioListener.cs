using Playhouse.Engine.Core;

namespace Playhouse.Engine.Audio;

/// <summary>The ears of the scene: the master volume and the device sound goes to.</summary>
public sealed class AudioListener : Behaviour
{
    private static IAudioDevice device = new SilentAudioDevice();

    /// <summary>Master volume 0..1 for every source.</summary>
    public static float Volume
    {
        get => device.MasterVolume;
        set => device.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every source while true.</summary>
    public static bool Pause { get; set; }

    /// <summary>The device in use; the desktop backend installs its own, headless runs keep the silent one.</summary>
    public static IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.MasterVolume = device.MasterVolume;
            device = value;
        }
    }
}
