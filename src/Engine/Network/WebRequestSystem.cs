using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Network;

/// <summary>Hands finished transfers and received chunks to the main thread once per frame.</summary>
internal sealed class WebRequestSystem : ILoopSystem
{
    public static WebRequestSystem Instance { get; } = new();

    public LoopPhase Phase => LoopPhase.MainThreadPosts;

    public void Run(EngineLoop loop) => WebRequestPump.RunPending();
}
