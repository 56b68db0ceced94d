namespace Playhouse.Engine.Loop;

/// <summary>A subsystem that runs once per frame at a fixed point of the frame.</summary>
public interface ILoopSystem
{
    /// <summary>Where in the frame the system runs.</summary>
    LoopPhase Phase { get; }

    /// <summary>Runs the system for this frame.</summary>
    void Run(EngineLoop loop);
}
