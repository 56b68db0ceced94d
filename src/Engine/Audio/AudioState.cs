using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Audio;

/// <summary>The audio device and pause of one context, behind <see cref="AudioListener"/>; advances the device once per frame in real time.</summary>
internal sealed class AudioState : ILoopSystem
{
    private IAudioDevice _device = new SilentAudioDevice();

    public LoopPhase Phase => LoopPhase.PreRender;

    public bool Pause { get; set; }

    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.MasterVolume = _device.MasterVolume;
            _device = value;
        }
    }

    public void Run(EngineLoop loop) => _device.Update(loop.UnscaledDeltaTime);
}
