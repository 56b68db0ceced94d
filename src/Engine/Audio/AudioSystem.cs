using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Audio;

/// <summary>Advances the audio device once per frame in real time.</summary>
internal sealed class AudioSystem : ILoopSystem
{
    public static AudioSystem Instance { get; } = new();

    public LoopPhase Phase => LoopPhase.PreRender;

    public void Run(EngineLoop loop) => AudioListener.Device.Update(loop.UnscaledDeltaTime);
}
