using System.Numerics;
using Playhouse.Engine.Context;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Tweening;

/// <summary>
/// Owns the running tweens and advances them all once per frame. Callbacks may create and kill tweens
/// while the engine walks its list: new tweens join at the next <see cref="Update"/>, killed ones stop at
/// once and leave the list at the end of the walk. A callback that throws is logged and stops only its own
/// tween. Main thread only.
/// </summary>
/// <remarks>As an <see cref="ILoopSystem"/> it runs in the <see cref="LoopPhase.Tweens"/> phase of the frame,
/// after frame tasks resume and before late updates, on the loop's scaled and real frame deltas.</remarks>
public sealed class TweenEngine : ILoopSystem
{
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _added = [];
    private int _walking;

    /// <summary>The engine that <see cref="Tween.To(Func{float}, Action{float}, float, float)"/> and the
    /// shortcuts use: the current context's <see cref="EngineContext.Tweens"/>, which its loop drives in its tween phase.</summary>
    public static TweenEngine Default => EngineContext.Current.Tweens;

    /// <summary>The ease given to new tweens. OutQuad unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <inheritdoc />
    public LoopPhase Phase => LoopPhase.Tweens;

    /// <summary>Number of tweens that are still active, waiting ones included.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _running)
            {
                n += t.IsActive ? 1 : 0;
            }

            foreach (var t in _added)
            {
                n += t.IsActive ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Tweens a float on this engine.</summary>
    /// <param name="getter">Reads the current value; asked once, when the tween starts.</param>
    /// <param name="setter">Writes the tweened value on every update.</param>
    /// <param name="end">The value reached at the end.</param>
    /// <param name="duration">Seconds from start to end; 0 jumps to the end on the first update.</param>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(getter, setter, end, duration, TweenMath.Lerp);

    /// <summary>Tweens a 2D vector on this engine.</summary>
    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(getter, setter, end, duration, TweenMath.Lerp);

    /// <summary>Tweens a 3D vector on this engine.</summary>
    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(getter, setter, end, duration, TweenMath.Lerp);

    /// <summary>Tweens a colour channel by channel on this engine.</summary>
    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(getter, setter, end, duration, TweenMath.Lerp);

    /// <summary>Tweens an orientation along the shorter arc on this engine.</summary>
    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(getter, setter, Quaternion.Normalize(end), duration, TweenMath.SlerpShortest);

    /// <summary>Advances the tweens by the loop's frame: <see cref="EngineLoop.DeltaTime"/> and <see cref="EngineLoop.UnscaledDeltaTime"/>.</summary>
    public void Run(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        Update(loop.DeltaTime, loop.UnscaledDeltaTime);
    }

    /// <summary>
    /// Advances every active tween: those marked unscaled by <paramref name="unscaledDelta"/>, the others by
    /// <paramref name="scaledDelta"/> (seconds).
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from inside a tween callback.</exception>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A tween's setter and callbacks are game code: one that throws stops its tween, not the others.")]
    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (_walking > 0)
        {
            throw new InvalidOperationException("TweenEngine.Update was called from inside a tween callback; tweens advance once per frame from the loop.");
        }

        _walking++;
        try
        {
            foreach (var t in _added)
            {
                if (t.IsActive)
                {
                    _running.Add(t);
                }
            }

            _added.Clear();

            // Indexed walk: tweens created by callbacks go to _added, so the list does not change under us.
            for (var i = 0; i < _running.Count; i++)
            {
                var tween = _running[i];
                if (!tween.IsActive)
                {
                    continue;
                }

                try
                {
                    tween.Step(tween.IsUnscaled ? unscaledDelta : scaledDelta);
                }
                catch (Exception ex)
                {
                    tween.Abort();
                    Log.Error($"{tween} stopped: its value or a callback threw {ex}");
                }
            }

            _running.RemoveAll(static t => !t.IsActive);
        }
        finally
        {
            _walking--;
            Invariant.Check(_walking >= 0, "the tween engine's walk depth is never below zero");
        }
    }

    /// <summary>
    /// Kills every active tween whose target is <paramref name="target"/>; with <paramref name="complete"/>
    /// true each jumps to its end and runs its completion first. Tweens created by those completions are
    /// left running. Returns how many tweens were killed.
    /// </summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, complete);
    }

    /// <summary>Kills every active tween of this engine, as <see cref="KillAll(object, bool)"/> does for one target.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    private int KillWhere(object? target, bool complete)
    {
        _walking++;
        try
        {
            // Counts are taken first so tweens that completions create are not visited.
            return KillIn(_running, _running.Count, target, complete) + KillIn(_added, _added.Count, target, complete);
        }
        finally
        {
            _walking--;
            Invariant.Check(_walking >= 0, "the tween engine's walk depth is never below zero");
        }
    }

    private static int KillIn(List<Tween> list, int count, object? target, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < count; i++)
        {
            var tween = list[i];
            if (tween.IsActive && (target is null || Equals(tween.Target, target)))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Registers a tween over any driven value; the tween joins the walk at the next update.</summary>
    internal Tween Add(ITweenValue value, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween duration must be a finite number of seconds, 0 or more.");
        }

        var tween = new Tween(value, duration, DefaultEase);
        _added.Add(tween);
        return tween;
    }

    private Tween Add<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new TweenValue<T>(getter, setter, end, interpolate), duration);
    }
}
