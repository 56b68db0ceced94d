namespace Playhouse.Engine.Tasks;

/// <summary>
/// Typed wait values for frame tasks. A task yields <c>null</c> for the next frame, one of these,
/// another <see cref="FrameTask"/> or nested iterator, or any <see cref="IWaitObject"/>.
/// </summary>
public sealed class Wait
{
    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Duration = seconds;
    }

    /// <summary>Resumes after the end-of-frame phase, once everything has been drawn.</summary>
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame, 0f);

    /// <summary>Resumes right after the next fixed physics step.</summary>
    public static Wait PhysicsStep { get; } = new(WaitKind.PhysicsStep, 0f);

    /// <summary>What this value waits for.</summary>
    public WaitKind Kind { get; }

    /// <summary>Duration in seconds for the timed kinds.</summary>
    public float Duration { get; }

    /// <summary>Waits for scaled seconds of game time.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Waits for real seconds, ignoring the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Waits until the condition holds; checked once per frame.</summary>
    public static IWaitObject Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Waits while the condition holds; checked once per frame.</summary>
    public static IWaitObject While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    private sealed class ConditionWait(Func<bool> condition, bool expected) : IWaitObject
    {
        public bool KeepWaiting => condition() != expected;
    }
}
