using Playhouse.Engine.Context;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.Audio;

/// <summary>The ears of the scene: the master volume and the device sound goes to.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1 for every source.</summary>
    public static float Volume
    {
        get => State.Device.MasterVolume;
        set => State.Device.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every source while true.</summary>
    public static bool Pause
    {
        get => State.Pause;
        set => State.Pause = value;
    }

    /// <summary>The device in use in the current context; the desktop backend installs its own, headless runs keep the silent one.</summary>
    public static IAudioDevice Device
    {
        get => State.Device;
        set => State.Device = value;
    }

    private static AudioState State => EngineContext.Current.Audio;
}
