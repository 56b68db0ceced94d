/*
 * Steps a private TweenEngine by hand and checks what its tweens write, when their callbacks fire
 * and how they end. Most tests animate the _value field through FloatTo, which registers a getter
 * and a setter, then call Update with a scaled and a real delta. Many checks change the value by
 * hand or step once more afterwards, to show that a finished or killed tween no longer writes.
 * Unless a test sets an ease, the engine's default OutQuad applies, which is why half the time
 * often gives 0.75 of the way.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tweening;
using Xunit;

namespace Playhouse.Engine.Tests.Tweening;

public sealed class TweenEngineTests
{
    private readonly TweenEngine _engine = new();
    private float _value;

    private sealed class Probe : EngineObject;

    /// <summary>
    /// The getter supplies the start value when the tween begins, and the setter receives each
    /// step.
    /// </summary>
    private Tween FloatTo(float end, float duration) => _engine.To(() => _value, v => _value = v, end, duration);

    [Fact]
    public void Update_LinearTween_WritesEveryStepAndCompletesExactlyOnce()
    {
        var updates = 0;
        var completions = 0;
        var seenAtCompletion = float.NaN;
        var tween = FloatTo(2f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++)
            .OnComplete(() => { completions++; seenAtCompletion = _value; });

        // Three quarter-second steps towards 2 in one second. The fourth step, of 0.3 s, goes past
        // the end (1.05 s in total) and must be held to exactly 2.
        float[] expected = [0.5f, 1f, 1.5f];
        foreach (var e in expected)
        {
            _engine.Update(0.25f, 0.25f);
            Assert.Equal(e, _value, 1e-6f);
            Assert.True(tween.IsActive);
            Assert.Equal(0, completions);
        }

        _engine.Update(0.3f, 0.3f);
        Assert.Equal(2f, _value);
        // The completion callback already sees the final value, so the last write comes before it.
        Assert.Equal(2f, seenAtCompletion);
        Assert.Equal((4, 1), (updates, completions));
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);

        // A value set by hand survives the next update only if the finished tween has stopped
        // writing.
        _value = 7f;
        _engine.Update(1f, 1f);
        Assert.Equal(7f, _value);
        Assert.Equal((4, 1), (updates, completions));
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Fact]
    public void Update_Delay_WaitsThenReadsStartValueAndCarriesLeftoverTime()
    {
        var updates = 0;
        var getterCalls = 0;
        var tween = _engine.To(() => { getterCalls++; return _value; }, v => _value = v, 20f, 1f)
            .SetEase(Ease.Linear).SetDelay(0.5f).OnUpdate(() => updates++);

        _engine.Update(0.25f, 0.25f);
        // During the delay neither the getter nor OnUpdate is called.
        Assert.Equal((0, 0), (updates, getterCalls));

        // The start is where the value stands when the delay ends, not where it stood at creation.
        _value = 10f;
        // The time is now 0.75 s: 0.5 s goes to the delay and the remaining 0.25 s to the tween,
        // so the value is 10 + (20 - 10) * 0.25 = 12.5.
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(1, getterCalls);
        Assert.Equal(1, updates);
        Assert.Equal(12.5f, _value, 1e-5f);

        _engine.Update(0.75f, 0.75f);
        Assert.Equal(20f, _value);
        Assert.Equal(1, getterCalls);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Update_DelayAndDurationWithinOneStep_CompletesInThatStep()
    {
        var completions = 0;
        // A single 1 s step covers the 0.5 s delay and the 0.5 s duration exactly.
        FloatTo(5f, 0.5f).SetDelay(0.5f).OnComplete(() => completions++);
        _engine.Update(1f, 1f);
        Assert.Equal(5f, _value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Update_ZeroDuration_JumpsToEndOnFirstUpdate()
    {
        var completions = 0;
        var tween = FloatTo(3f, 0f).OnComplete(() => completions++);
        Assert.Equal(0f, _value);
        // Creating the tween writes nothing, even with no duration. The first update finishes it,
        // although no time passes.
        _engine.Update(0f, 0f);
        Assert.Equal(3f, _value);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void NewTween_UsesEngineDefaultEase()
    {
        Assert.Equal(Ease.OutQuad, FloatTo(1f, 1f).Ease);
        _engine.Update(0.5f, 0.5f);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(0.75f, _value, 1e-6f);

        // Changing the default affects tweens created from here on.
        _engine.DefaultEase = Ease.Linear;
        Assert.Equal(Ease.Linear, FloatTo(1f, 1f).Ease);
    }

    [Fact]
    public void Update_UnscaledTween_IgnoresTimeScale()
    {
        var scaled = 0f;
        var unscaled = 0f;
        _engine.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        _engine.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);

        // Time scale 0 (paused game): the scaled delta is 0, the real one is not.
        _engine.Update(0f, 0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 1e-6f);

        _engine.Update(0.25f, 0.5f);
        Assert.Equal(0.25f, scaled, 1e-6f);
        // Two real deltas of 0.5 s finish the unscaled tween, while the scaled one has seen only
        // 0.25 s.
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Kill_WithoutComplete_LeavesValueAndSkipsCompletion()
    {
        var completions = 0;
        var tween = FloatTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        _engine.Update(0.5f, 0.5f);

        tween.Kill();
        _engine.Update(1f, 1f);

        Assert.Equal(0.5f, _value, 1e-6f);
        Assert.Equal(0, completions);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    /// <summary>
    /// Killing with complete writes the end value and fires completion at once, without waiting for
    /// an update.
    /// </summary>
    [Fact]
    public void Kill_WithComplete_JumpsToEndAndCompletesOnce()
    {
        var completions = 0;
        var tween = FloatTo(4f, 1f).OnComplete(() => completions++);
        _engine.Update(0.1f, 0.1f);

        tween.Kill(complete: true);
        Assert.Equal(4f, _value);
        Assert.True(tween.IsComplete);

        // A second kill has nothing left to do: the reset value stays 0 and completion stays at
        // one.
        tween.Kill(complete: true);
        _value = 0f;
        _engine.Update(1f, 1f);
        Assert.Equal(0f, _value);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Jumping to the end does not need the start value, so a tween killed inside its delay never
    /// calls its getter.
    /// </summary>
    [Fact]
    public void Kill_WithCompleteDuringDelay_SetsEndWithoutReadingStart()
    {
        var getterCalls = 0;
        var completions = 0;
        _engine.To(() => { getterCalls++; return _value; }, v => _value = v, 9f, 1f)
            .SetDelay(2f).OnComplete(() => completions++)
            .Kill(complete: true);

        Assert.Equal(9f, _value);
        Assert.Equal((0, 1), (getterCalls, completions));
    }

    [Fact]
    public void KillAll_ByTarget_StopsOnlyThatTargetsTweens()
    {
        var a = new object();
        var b = new object();
        float x = 0f, y = 0f, z = 0f;
        var completions = 0;
        _engine.To(() => x, v => x = v, 1f, 1f).SetTarget(a).OnComplete(() => completions++);
        _engine.To(() => y, v => y = v, 1f, 1f).SetTarget(a).OnComplete(() => completions++);
        var other = _engine.To(() => z, v => z = v, 1f, 1f).SetTarget(b);
        // Both of a's tweens stand at 0.75 after this half, and x must still be there at the end.
        _engine.Update(0.5f, 0.5f);

        Assert.Equal(2, _engine.KillAll(a));
        Assert.Equal(0, completions);
        // Killed tweens are no longer counted, so the same call now returns 0.
        Assert.Equal(0, _engine.KillAll(a));
        Assert.True(other.IsActive);

        _engine.Update(0.6f, 0.6f);
        Assert.Equal(0.75f, x, 1e-6f);
        Assert.Equal(1f, z);
    }

    /// <summary>
    /// Neither tween has been stepped, and the second is still in its delay; both must still reach
    /// their ends and complete.
    /// </summary>
    [Fact]
    public void KillAll_ByTargetWithComplete_CompletesEachBeforeItStarted()
    {
        var target = new object();
        float x = 0f, y = 0f;
        var completions = 0;
        _engine.To(() => x, v => x = v, 1f, 1f).SetTarget(target).OnComplete(() => completions++);
        _engine.To(() => y, v => y = v, 2f, 1f).SetTarget(target).SetDelay(1f).OnComplete(() => completions++);

        Assert.Equal(2, _engine.KillAll(target, complete: true));
        Assert.Equal((1f, 2f, 2), (x, y, completions));
    }

    [Fact]
    public void KillAll_CompletionStartsTweenOnSameTarget_NewTweenSurvives()
    {
        // The shape of "stop the bar's tweens, then tween it again" inside a completion.
        var bar = new object();
        Tween? next = null;
        // The callback runs inside KillAll and adds a tween with the same target. KillAll must act
        // only on the tweens present when it was called; otherwise it would kill the new one or
        // count it.
        FloatTo(1f, 1f).SetTarget(bar).OnComplete(() => next = FloatTo(0f, 1f).SetTarget(bar));

        Assert.Equal(1, _engine.KillAll(bar, complete: true));
        Assert.NotNull(next);
        Assert.True(next.IsActive);
    }

    [Fact]
    public void Update_CallbackKillsLaterTween_KilledTweenDoesNotStepThisFrame()
    {
        var later = 0f;
        Tween? victim = null;
        // The lambda reads the variable when it runs, by which time it is assigned. The victim is
        // created second and so is stepped second; its kill must take effect within the same
        // update.
        FloatTo(1f, 1f).OnUpdate(() => victim!.Kill());
        victim = _engine.To(() => later, v => later = v, 1f, 1f);

        _engine.Update(0.5f, 0.5f);
        Assert.Equal(0f, later);
        Assert.False(victim.IsActive);
        // Only the first tween remains, halfway through its duration.
        Assert.Equal(1, _engine.ActiveCount);
    }

    [Fact]
    public void Update_CallbackKillsOwnTweenWithComplete_CompletesOnce()
    {
        var completions = 0;
        Tween? self = null;
        // The kill completes the tween from inside its own step. When control returns to that
        // step, it must not complete the tween again; the second update checks that nothing fires
        // later.
        self = FloatTo(1f, 1f).OnUpdate(() => self!.Kill(complete: true)).OnComplete(() => completions++);

        _engine.Update(0.1f, 0.1f);
        _engine.Update(0.1f, 0.1f);
        Assert.Equal(1f, _value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Update_CompletionStartsTween_NewTweenAdvancesFromNextUpdate()
    {
        var second = 0f;
        Tween? started = null;
        FloatTo(1f, 0.5f).OnComplete(() =>
            started = _engine.To(() => second, v => second = v, 1f, 1f).SetEase(Ease.Linear));

        _engine.Update(0.5f, 0.5f);
        Assert.NotNull(started);
        // The new tween was added during an update and got no time from it. The next 0.25 s moves
        // it by exactly 0.25.
        Assert.Equal(0f, second);

        _engine.Update(0.25f, 0.25f);
        Assert.Equal(0.25f, second, 1e-6f);
    }

    [Fact]
    public void Update_ChainOfCompletions_RunsOneLinkPerUpdate()
    {
        var completed = new List<int>();
        // Each link has zero duration, so it ends in its first update and starts the next link
        // from its completion. Since new tweens wait for the next update, three updates are needed
        // for 1, 2 and 3, and the chain cannot run away within one.
        void Link(int n)
        {
            FloatTo(n, 0f).OnComplete(() =>
            {
                completed.Add(n);
                if (n < 3)
                {
                    Link(n + 1);
                }
            });
        }

        Link(1);
        _engine.Update(0.1f, 0.1f);
        Assert.Equal([1], completed);
        _engine.Update(0.1f, 0.1f);
        _engine.Update(0.1f, 0.1f);
        Assert.Equal([1, 2, 3], completed);
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Fact]
    public void Update_ThrowingCallback_StopsOnlyThatTweenAndLogs()
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        }

        // The log event is static, so the handler is removed in the finally block even when an
        // assertion fails.
        Log.MessageLogged += OnLog;
        try
        {
            var other = 0f;
            // The target text is also looked for in the logged error, which must name the tween's
            // target along with the exception's message.
            var bad = FloatTo(1f, 1f).SetTarget("bad").OnUpdate(() => throw new InvalidOperationException("boom"));
            var good = _engine.To(() => other, v => other = v, 1f, 1f);

            _engine.Update(0.5f, 0.5f);
            Assert.False(bad.IsActive);
            Assert.True(good.IsActive);
            // The second tween comes after the throwing one and must still be stepped in the same
            // update.
            Assert.True(other > 0f);
            Assert.Contains(errors, e => e.Contains("bad", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void Update_CalledFromCallback_IsRefused()
    {
        Exception? caught = null;
        // Catches the refusal inside the callback, because an exception leaving it would stop the
        // tween.
        FloatTo(1f, 1f).OnUpdate(() =>
        {
            try
            {
                _engine.Update(1f, 1f);
            }
            catch (InvalidOperationException ex)
            {
                caught = ex;
            }
        });

        _engine.Update(0.5f, 0.5f);
        Assert.NotNull(caught);
        // Only the outer 0.5 s counted: the refused inner update would have carried the value to
        // 1.
        Assert.Equal(0.75f, _value, 1e-6f);
    }

    [Fact]
    public void Update_TargetDestroyed_StopsSilently()
    {
        var probe = new Probe();
        var calls = 0;
        var tween = FloatTo(1f, 1f).SetTarget(probe).OnUpdate(() => calls++).OnComplete(() => calls++);
        _engine.Update(0.5f, 0.5f);
        var before = _value;

        // From here on the tween may neither write nor call back, not even when it is killed with
        // complete. The single call counted is the OnUpdate from the first step.
        probe.MarkDestroyed();
        _engine.Update(0.5f, 0.5f);
        tween.Kill(complete: true);

        Assert.Equal(before, _value);
        Assert.Equal(1, calls);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void To_VectorAndColourOverloads_InterpolateEachComponent()
    {
        var v2 = Vector2.Zero;
        var v3 = new Vector3(1f, 1f, 1f);
        var c = Color.Black;
        _engine.To(() => v2, v => v2 = v, new Vector2(2f, -4f), 1f).SetEase(Ease.Linear);
        _engine.To(() => v3, v => v3 = v, new Vector3(3f, 5f, -1f), 1f).SetEase(Ease.Linear);
        _engine.To(() => c, v => c = v, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);

        // Halfway, each component is the mean of its start and end: -4 from 0 gives -2, and alpha
        // from 1 to 0 gives 0.5.
        _engine.Update(0.5f, 0.5f);

        Assert.Equal(new Vector2(1f, -2f), v2);
        Assert.Equal(new Vector3(2f, 3f, 0f), v3);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), c);
    }

    [Fact]
    public void Update_OvershootingEase_ValueLeavesRange()
    {
        var c = Color.White;
        _engine.To(() => c, v => c = v, Color.Black, 1f).SetEase(Ease.InBack);
        FloatTo(10f, 1f).SetEase(Ease.InBack);

        // InBack first moves away from its goal: white heading for black rises above 1, and 0
        // heading for 10 falls below 0.
        _engine.Update(0.25f, 0.25f);

        // Colour channels follow the overshoot too; clamping is the drawing's business.
        Assert.True(c.R > 1f);
        Assert.True(_value < 0f);
    }

    [Fact]
    public void To_Quaternion_TurnsTheShortWay()
    {
        var q = Quaternion.Identity;
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 270f * MathF.PI / 180f);
        _engine.To(() => q, v => q = v, end, 1f).SetEase(Ease.Linear);

        _engine.Update(0.5f, 0.5f);

        // 270 degrees one way is 90 the other: halfway is -45, not +135.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -45f * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f, $"got {q}");
    }

    /// <summary>
    /// Duration and delay follow the same rule: negative, NaN and infinite values are refused when
    /// set. Zero is not among them, since a zero duration is valid.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void To_BadDurationOrDelay_Throws(float seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, 1f).SetDelay(seconds));
    }

    [Fact]
    public void TweenTo_RunsOnDefaultEngine()
    {
        // The default engine is shared, so the test compares with the count found at the start
        // instead of expecting 0.
        var before = TweenEngine.Default.ActiveCount;
        var tween = Tween.To(() => _value, v => _value = v, 1f, 1f);
        try
        {
            Assert.Equal(before + 1, TweenEngine.Default.ActiveCount);
        }
        finally
        {
            // Takes the tween off the shared engine even when the assertion fails; a killed tween
            // leaves the active count without an update.
            tween.Kill();
        }

        Assert.Equal(before, TweenEngine.Default.ActiveCount);
    }
}
