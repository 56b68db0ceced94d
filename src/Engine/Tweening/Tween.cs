using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Tweening;

/// <summary>
/// A handle to one running tween: a value driven from where it stands when the tween starts to an end
/// value over a duration, along an <see cref="Ease"/> curve. Created by <see cref="To(Func{float}, Action{float}, float, float)"/>
/// (or <see cref="TweenEngine.To(Func{float}, Action{float}, float, float)"/> on a given engine) and
/// configured fluently right after creation:
/// <code>Tween.To(() => bar.Fill, v => bar.Fill = v, 1f, 0.8f).SetEase(Ease.OutExpo).OnComplete(Next);</code>
/// </summary>
/// <remarks>
/// Life of a tween: it waits <see cref="Delay"/> seconds, then reads its start value from the getter,
/// then on every engine update writes the eased value and calls <see cref="OnUpdate"/>; on the update that
/// reaches <see cref="Duration"/> it writes the exact end value, calls <see cref="OnUpdate"/> and then
/// <see cref="OnComplete"/>, once. A tween whose <see cref="Target"/> is a destroyed <see cref="EngineObject"/>
/// stops silently: no more writes, no callbacks. Main thread only.
/// </remarks>
public sealed class Tween
{
    private readonly ITweenValue _value;
    private float _delayLeft;
    private float _elapsed;
    private bool _started;
    private Action? _onUpdate;
    private Action? _onComplete;

    internal Tween(ITweenValue value, float duration, Ease ease)
    {
        _value = value;
        Duration = duration;
        Ease = ease;
    }

    /// <summary>Seconds from start to end, not counting the delay.</summary>
    public float Duration { get; }

    /// <summary>The curve; the engine's <see cref="TweenEngine.DefaultEase"/> (OutQuad) unless set.</summary>
    public Ease Ease { get; private set; }

    /// <summary>Seconds waited before the start value is read and the tween begins to move.</summary>
    public float Delay { get; private set; }

    /// <summary>True when the tween runs on unscaled time, unaffected by the engine's time scale.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>The object the tween belongs to, for <see cref="TweenEngine.KillAll(object, bool)"/>; none unless set.</summary>
    public object? Target { get; private set; }

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween reached its end value, by running out or by <c>Kill(complete: true)</c>.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Tweens a float on <see cref="TweenEngine.Default"/>.</summary>
    /// <param name="getter">Reads the current value; asked once, when the tween starts.</param>
    /// <param name="setter">Writes the tweened value on every update.</param>
    /// <param name="end">The value reached at the end.</param>
    /// <param name="duration">Seconds from start to end; 0 jumps to the end on the first update.</param>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        TweenEngine.Default.To(getter, setter, end, duration);

    /// <summary>Tweens a 2D vector on <see cref="TweenEngine.Default"/>.</summary>
    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        TweenEngine.Default.To(getter, setter, end, duration);

    /// <summary>Tweens a 3D vector on <see cref="TweenEngine.Default"/>.</summary>
    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        TweenEngine.Default.To(getter, setter, end, duration);

    /// <summary>Tweens a colour channel by channel on <see cref="TweenEngine.Default"/>.</summary>
    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        TweenEngine.Default.To(getter, setter, end, duration);

    /// <summary>Sets the curve. May be changed while the tween runs.</summary>
    public Tween SetEase(Ease ease)
    {
        if ((uint)ease > (uint)Ease.InOutBounce)
        {
            throw new ArgumentOutOfRangeException(nameof(ease), ease, $"{ease} is not a known ease; use a member of {nameof(Ease)}.");
        }

        Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting. Has no effect once the tween has started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween delay must be a finite number of seconds, 0 or more.");
        }

        if (!_started)
        {
            Delay = seconds;
            _delayLeft = seconds;
        }

        return this;
    }

    /// <summary>With <paramref name="unscaled"/> true the tween runs on real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Sets the callback run after every update that wrote a value (not while the delay runs). Replaces an earlier one.</summary>
    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Sets the callback run once when the tween completes. Replaces an earlier one.</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Ties the tween to an object so that it can be killed with the object's other tweens; an
    /// <see cref="EngineObject"/> target also stops the tween silently once it is destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> true it first jumps to the end value and runs
    /// <see cref="OnComplete"/> (unless its target has been destroyed). Nothing happens when it is no longer active.
    /// Safe from any tween callback, including its own.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        // Inactive before any callback runs, so a callback that kills again does not complete twice.
        IsActive = false;
        if (!complete || TargetDestroyed)
        {
            return;
        }

        IsComplete = true;
        _value.ApplyEnd();
        _onComplete?.Invoke();
    }

    /// <inheritdoc />
    public override string ToString() =>
        Target is null ? $"Tween ({Ease}, {Duration} s)" : $"Tween of {Target} ({Ease}, {Duration} s)";

    private bool TargetDestroyed => Target is EngineObject obj && !obj.Exists();

    /// <summary>Advances the tween by <paramref name="delta"/> seconds of its own clock.</summary>
    internal void Step(float delta)
    {
        if (!IsActive)
        {
            return;
        }

        if (TargetDestroyed)
        {
            IsActive = false;
            return;
        }

        if (!(delta > 0f))
        {
            delta = 0f;
        }

        if (!_started)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0f)
            {
                return;
            }

            // Time left over from the delay counts towards the tween, so a delayed tween ends on time.
            delta = -_delayLeft;
            _delayLeft = 0f;
            _started = true;
            _value.Begin();
        }

        _elapsed += delta;
        var finished = _elapsed >= Duration;
        if (finished)
        {
            _value.ApplyEnd();
        }
        else
        {
            _value.Apply(EaseFunctions.Evaluate(Ease, _elapsed / Duration));
        }

        _onUpdate?.Invoke();
        if (!finished || !IsActive)
        {
            return;
        }

        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    /// <summary>Stops the tween without callbacks; used when one of its own callbacks failed.</summary>
    internal void Abort() => IsActive = false;
}
