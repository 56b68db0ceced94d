using System.Numerics;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.Tweening;

/// <summary>
/// Shortcuts that tween a property of an engine object on <see cref="TweenEngine.Default"/>. Each tween has
/// the object as its <see cref="Tween.Target"/>, so <c>TweenEngine.Default.KillAll(obj)</c> stops it and it
/// stops by itself once the object is destroyed.
/// </summary>
public static class Tweens
{
    /// <summary>Moves the transform to a world position.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.Position, v => transform.Position = v, end, duration).SetTarget(transform);
    }

    /// <summary>Moves the transform to a position relative to its parent.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);
    }

    /// <summary>Scales the transform's local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);
    }

    /// <summary>Scales the transform's local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        transform.TweenScale(new Vector3(end), duration);

    /// <summary>
    /// Turns the transform's local rotation to <paramref name="euler"/> (degrees) the shortest way: a turn to
    /// z = 270 from 0 goes 90 degrees backwards, and a full turn does not move. At the end the transform's
    /// <see cref="Transform.LocalEulerAngles"/> read back as given.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 euler, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return TweenEngine.Default.Add(new LocalRotationTweenValue(transform, euler), duration).SetTarget(transform);
    }

    /// <summary>Tweens any float that belongs to <paramref name="target"/>, tied to the target's life.</summary>
    /// <param name="target">The owner; the tween stops silently once it is destroyed.</param>
    /// <param name="getter">Reads the current value; asked once, when the tween starts.</param>
    /// <param name="setter">Writes the tweened value on every update.</param>
    /// <param name="end">The value reached at the end.</param>
    /// <param name="duration">Seconds from start to end.</param>
    public static Tween TweenFloat(this EngineObject target, Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tween.To(getter, setter, end, duration).SetTarget(target);
    }
}
