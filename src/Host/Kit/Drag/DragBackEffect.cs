namespace Playhouse.Host.Kit.Drag;

/// <summary>What a released <see cref="UIDrag"/> element does when it is sent back.</summary>
public enum DragBackEffect
{
    /// <summary>Put back at once (same as <see cref="Immediately"/>).</summary>
    None = 0,

    /// <summary>Put back at once: parent, position, scale, rotation and sibling index.</summary>
    Immediately = 1,

    /// <summary>Glide back to the start position, scale and rotation.</summary>
    TweenPosition = 2,

    /// <summary>Reappear at the start position with scale 0 and grow to the start scale.</summary>
    TweenScale = 3,

    /// <summary>Shrink to nothing, then destroy the element.</summary>
    ScaleDestroy = 4,

    /// <summary>Fade out, then destroy the element.</summary>
    FadeOutDestroy = 5,

    /// <summary>Destroy the element at once.</summary>
    Destroy = 6,

    /// <summary>Leave the element where it was dropped.</summary>
    Keep = 7,
}
