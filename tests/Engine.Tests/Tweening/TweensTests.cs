/*
 * Checks the tween shortcuts on transforms and scene objects by running them in a headless loop
 * and reading the values they leave behind. Each test gets a fresh host, but the tween engine is
 * one static instance, so the constructor adds it to the new loop and Dispose clears its tweens
 * and resets its default ease. A test starts tweens, steps the host by whole frames and compares
 * the result with values worked out from the elapsed time.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Tweening;
using Xunit;

namespace Playhouse.Engine.Tests.Tweening;

public sealed class TweensTests : IDisposable
{
    /// <summary>
    /// One step is 0.25 s, so a tween of 1 s takes four steps and one of 0.5 s takes two.
    /// </summary>
    private readonly HeadlessHost _host = new(0.25f);

    public TweensTests() => _host.Loop.AddSystem(TweenEngine.Default);

    public void Dispose()
    {
        // The engine outlives the host, so a tween left running here would be advanced by the next
        // test's loop.
        TweenEngine.Default.KillAll();
        TweenEngine.Default.DefaultEase = Ease.OutQuad;
        _host.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Loop_DrivesTweensOnScaledAndRealTime()
    {
        var scaled = new SceneObject("scaled").Transform;
        var real = new SceneObject("real").Transform;
        scaled.TweenLocalMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        real.TweenLocalMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);

        // Two steps are 0.5 s of real time but 0.25 s at half speed; at 4 units per second that
        // gives 2 and 1.
        _host.Loop.TimeScale = 0.5f;
        _host.Step(2);

        Near(new Vector3(1, 0, 0), scaled.LocalPosition);
        Near(new Vector3(2, 0, 0), real.LocalPosition);
    }

    [Fact]
    public void TweenPosition_UnderMovedParent_ReachesWorldPosition()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        var completed = false;

        child.TweenPosition(new Vector3(14, 6, 0), 0.5f).OnComplete(() => completed = true);
        // The world target has to be turned into parent space: (14 - 10) / 2 = 2 and 6 / 2 = 3
        // give the local position below.
        _host.Step(2);

        Assert.True(completed);
        Near(new Vector3(14, 6, 0), child.Position);
        Near(new Vector3(2, 3, 0), child.LocalPosition);
    }

    [Fact]
    public void TweenScale_AllAxes_UsesDefaultEase()
    {
        var t = new SceneObject("s").Transform;
        t.LocalScale = Vector3.Zero;
        // No SetEase here, so the engine's default applies: OutQuad at 0.5 is 1 - 0.5 * 0.5 =
        // 0.75.
        t.TweenScale(1f, 0.5f);

        _host.Step(1);
        Near(new Vector3(0.75f), t.LocalScale); // OutQuad at one half
        _host.Step(1);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    /// <summary>
    /// The third value is the angle after half the shorter arc: 0 to 270 is a turn of -90, so
    /// halfway is -45, which is 315.
    /// </summary>
    [Theory]
    [InlineData(0f, 270f, 315f)]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 90f, 45f)]
    [InlineData(300f, 30f, 345f)]
    public void TweenLocalRotate_TurnsTheShortWay(float fromZ, float toZ, float halfwayZ)
    {
        var t = new SceneObject("r").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, fromZ);
        t.TweenLocalRotate(new Vector3(0, 0, toZ), 1f).SetEase(Ease.Linear);

        _host.Step(2);
        // DeltaAngle compares around the circle, so a halfway angle read as 360 still matches 0.
        Assert.Equal(0f, Euler.DeltaAngle(halfwayZ, t.LocalEulerAngles.Z), 2);

        _host.Step(2);
        Assert.Equal(new Vector3(0, 0, toZ), t.LocalEulerAngles);
    }

    [Fact]
    public void TweenLocalRotate_FullTurn_DoesNotMove()
    {
        var t = new SceneObject("r").Transform;
        t.TweenLocalRotate(new Vector3(0, 0, 360), 1f).SetEase(Ease.Linear);

        _host.Step(2);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, t.LocalRotation)) > 0.99999f, $"got {t.LocalRotation}");
    }

    [Fact]
    public void TweenLocalRotate_ThreeAxes_EndsOnTargetOrientation()
    {
        var t = new SceneObject("r").Transform;
        var end = new Vector3(30, 60, 200);
        t.TweenLocalRotate(end, 1f).SetEase(Ease.OutBack);

        _host.Step(2);
        var midway = t.LocalRotation;
        _host.Step(2);

        // The orientation at half time must differ from the final one, which proves that the tween
        // was moving and had not jumped to its end.
        Assert.False(MathF.Abs(Quaternion.Dot(midway, t.LocalRotation)) > 0.99999f);
        Assert.Equal(end, t.LocalEulerAngles);
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(end), t.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void KillAll_Transform_StopsEveryShortcutOnIt()
    {
        var t = new SceneObject("drag").Transform;
        t.TweenLocalMove(new Vector3(1, 1, 0), 1f);
        t.TweenScale(2f, 1f);
        t.TweenLocalRotate(new Vector3(0, 0, 45), 1f);
        var other = new SceneObject("other").Transform.TweenScale(2f, 1f);

        _host.Step(1);
        var position = t.LocalPosition;
        // The count of 3 shows that move, scale and rotate all register the transform itself as
        // their target; the tween on the other object is not counted.
        Assert.Equal(3, TweenEngine.Default.KillAll(t));
        _host.Step(1);

        Assert.Equal(position, t.LocalPosition);
        Assert.True(other.IsActive);
    }

    [Fact]
    public void Shortcut_TargetObjectDestroyed_StopsSilently()
    {
        var obj = new SceneObject("gone");
        var calls = 0;
        var tween = obj.Transform.TweenLocalMove(new Vector3(5, 0, 0), 1f).OnUpdate(() => calls++).OnComplete(() => calls++);
        _host.Step(1);

        EngineObject.Destroy(obj);
        // Eight steps run well past the 1 s duration. OnComplete shares the counter with OnUpdate,
        // so a completion would also raise the count above 2.
        _host.Step(8);

        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(2, calls); // the frame before and the frame of the deferred destruction
    }

    [Fact]
    public void TweenFloat_TiesTweenToOwner()
    {
        var owner = new SceneObject("owner");
        var value = 0f;
        var tween = owner.TweenFloat(() => value, v => value = v, 1f, 1f);

        Assert.Same(owner, tween.Target);
        _host.Step(1);
        Assert.True(value > 0f);

        // Unlike the deferred Destroy, this takes effect at once, so the setter must not run again
        // in the steps that follow.
        EngineObject.DestroyNow(owner);
        var before = value;
        _host.Step(4);
        Assert.Equal(before, value);
        Assert.False(tween.IsActive);
    }
}
