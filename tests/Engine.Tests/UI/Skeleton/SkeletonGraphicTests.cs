/*
 * Checks that a SkeletonGraphic names its parts by path, moves them around a rest pose and puts
 * that pose back when it stops. The constructor builds one small tree on a headless scene: two
 * images inside a plain "images" rectangle and a third directly under the skeleton. Each test then
 * adds bones or parts, steps frames and reads the parts' local transforms.
 */
using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Engine.UI.Skeleton;
using Xunit;

namespace Playhouse.Engine.Tests.UI.Skeleton;

public sealed class SkeletonGraphicTests : IDisposable
{
    private readonly UIScene _scene = new(800, 600);
    private readonly SkeletonGraphic _skeleton;
    private readonly Image _bg;
    private readonly Image _balloon;

    public SkeletonGraphicTests()
    {
        var canvas = _scene.Canvas();
        var root = UIScene.Rect(canvas, "anim", Vector2.Zero, Vector2.Zero);
        _skeleton = root.SceneObject.AddComponent<SkeletonGraphic>();
        var images = UIScene.Rect(root, "images", Vector2.Zero, Vector2.Zero);
        _bg = UIScene.Image(images, "bg", Vector2.Zero, new Vector2(400f, 400f));
        _balloon = UIScene.Image(images, "balloon", new Vector2(100f, 50f), new Vector2(80f, 120f));
        UIScene.Image(root, "school", Vector2.Zero, new Vector2(200f, 150f));
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Slots_AreTheGraphicsByTheirPathBelowTheSkeleton_AndTheirColourIsTheGraphics()
    {
        Assert.Equal(["images/balloon", "images/bg", "school"], _skeleton.Slots.Select(s => s.Name).Order());
        // A slot is found by its whole path, so the bare name "bg" fails. "images" is on the path
        // but carries no graphic, so it is no slot.
        Assert.Null(_skeleton.FindSlot("bg"));
        Assert.Null(_skeleton.FindSlot("images"));

        _skeleton.FindSlot("images/bg")!.Color = new Color(1f, 1f, 1f, 0f);
        Assert.Equal(0f, _bg.Color.A);

        // A part added after the first look is found too.
        UIScene.Image(_skeleton, "house", Vector2.Zero, new Vector2(10f, 10f));
        Assert.NotNull(_skeleton.FindSlot("house"));
    }

    [Fact]
    public void IdleMotion_IsLaidOverTheRestPose_SoTweensOfThePartStillLandExactly()
    {
        // The quarter-period phase gives the motion an offset that already shows on the first
        // stepped frame.
        _skeleton.bones.Add(new SkeletonBone { target = "images/balloon", moveY = 20f, rotate = 5f, period = 1f, phase = 0.25f });
        var rest = _balloon.Transform.LocalPosition;
        _scene.Step();
        Assert.NotEqual(rest, _balloon.Transform.LocalPosition);
        Assert.NotEqual(Quaternion.Identity, _balloon.Transform.LocalRotation);

        // A tween on the part moves its rest pose; the motion rides on top of it.
        _balloon.Transform.TweenLocalMove(new Vector3(100f, 300f, 0f), 0.5f);
        var seen = new HashSet<float>();
        for (var i = 0; i < 60; i++)
        {
            _scene.Step();
            seen.Add(_balloon.Transform.LocalPosition.Y);
        }

        // The tween ends at Y = 300, so values beyond 310 and below 290 can both appear only if
        // the bone still swings more than 10 units each way around the new rest position.
        Assert.Contains(seen, y => y > 310f);
        Assert.Contains(seen, y => y < 290f);

        // Disabling must strip the offset completely: the part is left at the tween's exact end
        // value, with no leftover rotation.
        _skeleton.Enabled = false;
        Assert.Equal(new Vector3(100f, 300f, 0f), _balloon.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, _balloon.Transform.LocalRotation);
    }

    [Fact]
    public void Breathing_ScalesAboutTheRestScale_AndComesBackWhenTheSkeletonIsHidden()
    {
        _skeleton.bones.Add(new SkeletonBone { target = "school", scale = 0.1f, period = 2f, phase = 0.1f });
        var school = _skeleton.FindSlot("school")!.SceneObject.Transform;
        _scene.Step(5);
        Assert.NotEqual(Vector3.One, school.LocalScale);
        // A scale of 0.1 allows a tenth either way around the rest scale of 1, hence 0.9 to 1.1.
        Assert.InRange(school.LocalScale.X, 0.9f, 1.1f);

        // Here the whole object is hidden while the component stays enabled, which must restore
        // the rest scale just as disabling does.
        _skeleton.SceneObject.SetActive(false);
        Assert.Equal(Vector3.One, school.LocalScale);
    }
}
