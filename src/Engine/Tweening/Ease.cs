namespace Playhouse.Engine.Tweening;

/// <summary>
/// The standard Robert Penner easing curves. Each maps progress 0..1 to an eased value that starts at 0
/// and ends at 1; Back and Elastic overshoot in between.
/// </summary>
/// <remarks>Templates name a curve by its member name ("OutExpo"); the numeric values are not a stored format.</remarks>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Sine, accelerating from rest.</summary>
    InSine,

    /// <summary>Sine, decelerating to rest.</summary>
    OutSine,

    /// <summary>Sine, accelerating then decelerating.</summary>
    InOutSine,

    /// <summary>Quadratic, accelerating from rest.</summary>
    InQuad,

    /// <summary>Quadratic, decelerating to rest. The default of new tweens.</summary>
    OutQuad,

    /// <summary>Quadratic, accelerating then decelerating.</summary>
    InOutQuad,

    /// <summary>Cubic, accelerating from rest.</summary>
    InCubic,

    /// <summary>Cubic, decelerating to rest.</summary>
    OutCubic,

    /// <summary>Cubic, accelerating then decelerating.</summary>
    InOutCubic,

    /// <summary>Quartic, accelerating from rest.</summary>
    InQuart,

    /// <summary>Quartic, decelerating to rest.</summary>
    OutQuart,

    /// <summary>Quartic, accelerating then decelerating.</summary>
    InOutQuart,

    /// <summary>Quintic, accelerating from rest.</summary>
    InQuint,

    /// <summary>Quintic, decelerating to rest.</summary>
    OutQuint,

    /// <summary>Quintic, accelerating then decelerating.</summary>
    InOutQuint,

    /// <summary>Exponential, accelerating from rest.</summary>
    InExpo,

    /// <summary>Exponential, decelerating to rest.</summary>
    OutExpo,

    /// <summary>Exponential, accelerating then decelerating.</summary>
    InOutExpo,

    /// <summary>Circular, accelerating from rest.</summary>
    InCirc,

    /// <summary>Circular, decelerating to rest.</summary>
    OutCirc,

    /// <summary>Circular, accelerating then decelerating.</summary>
    InOutCirc,

    /// <summary>Backs up below 0 before moving to the end.</summary>
    InBack,

    /// <summary>Overshoots past 1 before settling at the end.</summary>
    OutBack,

    /// <summary>Backs up at the start and overshoots at the end.</summary>
    InOutBack,

    /// <summary>Spring oscillation growing towards the end.</summary>
    InElastic,

    /// <summary>Spring oscillation dying out after the start.</summary>
    OutElastic,

    /// <summary>Spring oscillation at both ends.</summary>
    InOutElastic,

    /// <summary>Bounces growing towards the end.</summary>
    InBounce,

    /// <summary>Bounces settling at the end, like a dropped ball.</summary>
    OutBounce,

    /// <summary>Bounces at both ends.</summary>
    InOutBounce,
}
