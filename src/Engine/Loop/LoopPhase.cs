namespace Playhouse.Engine.Loop;

/// <summary>The points of the frame where subsystems plug in.</summary>
public enum LoopPhase
{
    /// <summary>Work handed over from other threads (network completions, timer expiries).</summary>
    MainThreadPosts,

    /// <summary>Input and pointer events.</summary>
    Input,

    /// <summary>Tweens, after the frame tasks.</summary>
    Tweens,

    /// <summary>After late update, before scene changes (layout, animation sampling).</summary>
    PreRender,

    /// <summary>Drawing of the world, into the frame's draw list.</summary>
    Draw,

    /// <summary>Drawing of what lies over the world (the UI), after <see cref="Draw"/>.</summary>
    DrawOverlay,
}
