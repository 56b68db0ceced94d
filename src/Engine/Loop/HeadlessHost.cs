using Playhouse.Engine.Context;

namespace Playhouse.Engine.Loop;

/// <summary>
/// Drives an <see cref="EngineLoop"/> on a virtual clock, without a window: step frames with a chosen delta,
/// or run until a condition holds or a frame limit is reached.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly IDisposable? _entered;

    /// <summary>Creates a host with a new loop on a virtual clock in the current context.</summary>
    public HeadlessHost(float frameDelta = 1f / 60f)
    {
        FrameDelta = frameDelta;
        Loop = new EngineLoop(virtualClock: true);
    }

    /// <summary>
    /// Creates a host whose loop owns <paramref name="context"/>; the context is current for the calling flow
    /// until the host is disposed.
    /// </summary>
    public HeadlessHost(EngineContext context, float frameDelta = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(context);
        FrameDelta = frameDelta;
        _entered = context.Enter();
        Loop = new EngineLoop(context, virtualClock: true);
    }

    /// <summary>The loop this host drives.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The delta used when none is given.</summary>
    public float FrameDelta { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds (the host's delta when omitted).</summary>
    public void Step(int frames = 1, float? delta = null)
    {
        for (var i = 0; i < frames && !Loop.QuitRequested; i++)
        {
            Loop.Tick(delta ?? FrameDelta);
        }
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of virtual time.</summary>
    public void RunFor(float seconds, float? delta = null)
    {
        var d = delta ?? FrameDelta;
        var frames = (int)Math.Ceiling((seconds / d) - 1e-4);
        Step(frames, d);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false when the limit came first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float? delta = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (Loop.QuitRequested)
            {
                return false;
            }

            Loop.Tick(delta ?? FrameDelta);
        }

        return condition();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Loop.Dispose();
        _entered?.Dispose();
    }
}
