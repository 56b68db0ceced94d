/*
 * Covers several small, unrelated pieces: the transform setters, TapFeedback, AutoDestroyObject,
 * the particle defaults and Gradient. The setter tests start from distinct values on each axis, so
 * a write to the wrong one shows up. The timed components run on a headless host with a 0.05 step,
 * where RunFor moves the clock past or just short of a limit. The particle defaults and the
 * gradient are plain values and need no frames.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Host.Kit.Components;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Components;

public sealed class SmallComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.05f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row pairs a setter with the result of writing 2 to its axis of (3, 4, 5). Using nameof
    /// makes a renamed setter fail at compile time instead of in the reflection lookup.
    /// </summary>
    public static TheoryData<string, Vector3> ScaleSetters => new()
    {
        { nameof(TransformEx.SetLocalScaleX), new Vector3(2f, 4f, 5f) },
        { nameof(TransformEx.SetLocalScaleY), new Vector3(3f, 2f, 5f) },
        { nameof(TransformEx.SetLocalScaleZ), new Vector3(3f, 4f, 2f) },
    };

    [Theory]
    [MemberData(nameof(ScaleSetters))]
    public void ScaleSetters_ChangeOneAxisOnly(string setter, Vector3 expected)
    {
        var t = new SceneObject("t").Transform;
        t.LocalScale = new Vector3(3f, 4f, 5f);
        // An extension method is static, so the target is null and the transform goes in as the
        // first argument.
        typeof(TransformEx).GetMethod(setter)!.Invoke(null, [t, 2f]);
        Assert.Equal(expected, t.LocalScale);
    }

    [Fact]
    public void PositionAndSizeSetters_KeepTheOtherCoordinates()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10f, 20f, 30f);
        var t = new SceneObject("t").Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        // This setter works in world space: with the parent at x = 10, world 100 becomes local 90.
        t.SetPosX(100f);
        Assert.Equal(new Vector3(90f, 2f, 3f), t.LocalPosition);
        t.SetPosY(22f);
        t.SetPosZ(33f);
        Assert.Equal(new Vector3(100f, 22f, 33f), t.Position);
        // The local setters ignore the parent, so 7, 8 and 9 are stored as given.
        t.SetLocalPosX(7f);
        t.SetLocalPosY(8f);
        t.SetLocalPosZ(9f);
        Assert.Equal(new Vector3(7f, 8f, 9f), t.LocalPosition);

        var rect = new SceneObject("r", useRectTransform: true).RectTransform!;
        rect.AnchoredPosition = new Vector2(1f, 2f);
        rect.SizeDelta = new Vector2(3f, 4f);
        rect.SetAnchoredPosX(10f);
        rect.SetAnchoredPosY(20f);
        // Checked before the height is set, to show that the height of 4 survives.
        rect.SetWidth(30f);
        Assert.Equal(new Vector2(10f, 20f), rect.AnchoredPosition);
        Assert.Equal(new Vector2(30f, 4f), rect.SizeDelta);
        rect.SetHeight(40f);
        Assert.Equal(new Vector2(30f, 40f), rect.SizeDelta);
    }

    [Fact]
    public void TapFeedback_DimsTheControlAtOnce_AndRestoresItAfterItsHold()
    {
        var obj = new SceneObject("play", useRectTransform: true);
        var image = obj.AddComponent<Playhouse.Engine.UI.Image>();
        image.Color = new Color(1f, 0.9f, 0.8f, 1f);
        var feedback = obj.AddComponent<TapFeedback>();
        feedback.holdSeconds = 1f;

        feedback.OnPointerClick(new Playhouse.Engine.UI.PointerEventData(0));
        _host.RunFor(0.2f);
        Assert.True(feedback.IsTaken);
        Assert.Equal(feedback.takenColor, image.Color);

        // A second tap while taken changes nothing: the colour to come back to stays the first one.
        feedback.OnPointerClick(new Playhouse.Engine.UI.PointerEventData(0));
        // The clock reaches 1.5 s. Had the second tap stored the current colour, the dimmed one
        // would come back here.
        _host.RunFor(1.3f);
        Assert.False(feedback.IsTaken);
        Assert.Equal(new Color(1f, 0.9f, 0.8f, 1f), image.Color);
    }

    [Fact]
    public void AutoDestroy_RemovesTheObjectAfterItsTime_AndHidingRestartsTheWait()
    {
        var quick = new SceneObject("quick");
        // Inactive while the time is set, so the wait begins with 0 and not with the default of 2
        // s.
        quick.SetActive(false);
        quick.AddComponent<AutoDestroyObject>().time = 0f;
        quick.SetActive(true);
        // Even a wait of 0 leaves the object alive until a frame has run.
        Assert.True(quick.Exists());
        _host.Step();
        Assert.False(quick.Exists());

        var obj = new SceneObject("slow");
        var auto = obj.AddComponent<AutoDestroyObject>();
        Assert.Equal(2f, auto.time);
        _host.RunFor(1.5f);
        obj.SetActive(false);
        _host.RunFor(1f);
        obj.SetActive(true);
        // The object has now been active for 3 s in all but for 1.5 s since it was shown again,
        // which is below its 2 s. Another 0.6 s makes 2.1 s and ends it.
        _host.RunFor(1.5f);
        Assert.True(obj.Exists());
        _host.RunFor(0.6f);
        Assert.False(obj.Exists());
    }

    [Fact]
    public void ParticleConfig_HasTheEmitterDefaults()
    {
        var c = new Particle2DConfig();
        Assert.Equal(EmitterType.GRAVITY, c.emitterType);
        // Pins the number behind the name, so reordering the enum fails here.
        Assert.Equal(1, (int)EmitterType.RADIAL);
        Assert.Equal(500, c.maxParticles);
        Assert.Equal(1f, c.defaultDuration);
        Assert.True(c.isLooop);
        Assert.Equal((2f, 1.9f), (c.lifespan, c.lifespanVariance));
        Assert.Equal((70f, 49.53f, 10f, 5f), (c.startSize, c.startSizeVariance, c.endSize, c.endSizeVariance));
        Assert.Equal((-4.7123f, -0.0349f), (c.emitAngle, c.emitAngleVariance));
        Assert.True(c.enableEndRotation);
        Assert.Equal((100f, 30f, 100f), (c.speed, c.speedVariance, c.maxRadius));
        Assert.Equal(0f, c.gravityY + c.minRadius + c.rotatePerSecond + c.emitterXVariance + c.startRotation);
        Assert.Equal(new Color(1f, 0.3593508f, 0f, 0.61960787f), c.startColor);
        Assert.Equal(new Color(1f, 0.3593508f, 0f, 1f), c.endColor);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), c.startColorVariance);
        Assert.False(c.enableLifeColor);
        Assert.Null(c.lifeColors);
        Assert.Null(c.sprite);
    }

    [Fact]
    public void Gradient_BlendsBetweenItsStops()
    {
        // The stops are listed in descending order on purpose of the check: blending must go by
        // position, not by list order. Halfway, red falls from 1 to 0.5 while blue and alpha rise
        // to 0.5.
        var g = new Gradient { keys = [new(1f, new Color(0f, 0f, 1f, 1f)), new(0f, new Color(1f, 0f, 0f, 0f))] };
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), g.Evaluate(0.5f));
        // Positions outside the stops take the nearest end colour, and a gradient without stops
        // gives white.
        Assert.Equal(new Color(1f, 0f, 0f, 0f), g.Evaluate(-1f));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), g.Evaluate(2f));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }
}
