namespace Playhouse.Engine.Tasks;

/// <summary>What a <see cref="Wait"/> value waits for.</summary>
public enum WaitKind
{
    /// <summary>Scaled seconds of game time.</summary>
    Seconds,

    /// <summary>Real seconds, unaffected by the time scale.</summary>
    RealSeconds,

    /// <summary>The end of the current frame, after drawing.</summary>
    EndOfFrame,

    /// <summary>The next fixed physics step.</summary>
    PhysicsStep,
}
