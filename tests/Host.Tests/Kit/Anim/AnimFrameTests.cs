/*
 * Drives AnimFrame on simulated time and samples the scene between its changes. Three types are
 * covered: showing one child after another, which is the default, cross-fading images with type 2,
 * and mirroring the object with type 3. The remaining tests pin the life cycle seen through
 * isPlaying, cor and index. The fade and flip tests deactivate the root before adding the
 * component, so that type and time are set before activation starts the animation.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.Anim;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Anim;

public sealed class AnimFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.01f);

    public void Dispose() => _host.Dispose();

    private static SceneObject WithChildren(int count, bool images = false)
    {
        var root = new SceneObject("Anim", useRectTransform: true);
        for (var i = 0; i < count; i++)
        {
            var child = new SceneObject("f" + i, useRectTransform: true);
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            if (images)
            {
                child.AddComponent<Image>();
            }
        }

        return root;
    }

    private static int Shown(SceneObject root)
    {
        var active = root.Transform.GetChildren().Where(c => c.SceneObject.ActiveSelf).ToArray();
        // Single fails on none as well as on two, so each sample also proves that exactly one
        // child is visible.
        return Assert.Single(active).GetSiblingIndex();
    }

    [Fact]
    public void FrameByFrame_ShowsEachChildInTurnForTheStepTime()
    {
        var root = WithChildren(3);
        var anim = root.AddComponent<AnimFrame>();
        Assert.True(anim.isPlaying);
        var seen = new List<int>();
        // Samples fall at 0.1, 0.3, 0.5 s and so on, away from the changes at multiples of 0.2 s.
        // Seven of them cover two full rounds and the return to the first child.
        for (var step = 0; step < 7; step++)
        {
            _host.RunFor(0.1f); // the middle of each 0.2 s frame
            seen.Add(Shown(root));
            _host.RunFor(0.1f);
        }

        Assert.Equal([0, 1, 2, 0, 1, 2, 0], seen);
    }

    [Fact]
    public void CrossFade_ChangesTheVisibleChildEveryTwoSteps_WithAHalfStepFade()
    {
        var root = WithChildren(2, images: true);
        var a = root.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        var b = root.Transform.GetChild(1).SceneObject.GetComponent<Image>()!;
        // The second image starts transparent, so only the first is visible until the fade begins.
        b.Color = b.Color.WithAlpha(0f);
        root.SetActive(false);
        var anim = root.AddComponent<AnimFrame>();
        anim.type = 2;
        anim.time = 1f;
        root.SetActive(true);
        _host.RunFor(0.6f);
        Assert.Equal(1f, a.Color.A, 3);
        // With a step of 1 s the change is due at 2 s and the fade lasts 0.5 s. At 2.1 s about a
        // fifth of it is done, and the wide range leaves room for a few host steps.
        _host.RunFor(1.5f); // t = 2.1: fading to the second child
        Assert.InRange(b.Color.A, 0.05f, 0.4f);
        _host.RunFor(0.5f);
        Assert.Equal(0f, a.Color.A, 3);
        Assert.Equal(1f, b.Color.A, 3);
        // A cross-fade works through alpha alone, so both children stay active, unlike in the
        // frame-by-frame type.
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);
        _host.RunFor(1.6f); // t = 4.2: back to the first
        Assert.True(a.Color.A > 0f && b.Color.A < 1f);
    }

    [Fact]
    public void MirrorFlip_FlipsAfterEachStep_AndAScaleOtherThanOneBecomesOne()
    {
        var root = WithChildren(0);
        root.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        root.SetActive(false);
        var anim = root.AddComponent<AnimFrame>();
        anim.type = 3;
        anim.time = 0.5f;
        root.SetActive(true);
        // Samples fall at 0.55, 1.05 and 1.55 s, just after each step. The first step turns the
        // scale of 2 into 1, and the next ones flip x to -1 and back.
        _host.RunFor(0.55f);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        _host.RunFor(0.5f);
        Assert.Equal(new Vector3(-1f, 1f, 1f), root.Transform.LocalScale);
        _host.RunFor(0.5f);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    [Fact]
    public void OneChild_DoesNotStartWhenEnabled_ButPlayStartsIt_AndStopShowsTheFirstChild()
    {
        var root = WithChildren(1);
        var anim = root.AddComponent<AnimFrame>();
        // A single child offers nothing to alternate, so enabling starts no task, but an explicit
        // Play does.
        Assert.False(anim.isPlaying);
        Assert.Null(anim.cor);
        anim.Play();
        Assert.True(anim.isPlaying);
        var task = anim.cor;
        anim.Play();
        // Play during a running animation keeps the same task; a second one would advance the
        // frames twice as fast.
        Assert.Same(task, anim.cor);

        var three = WithChildren(3);
        var frames = three.AddComponent<AnimFrame>();
        _host.RunFor(0.3f);
        Assert.Equal(1, Shown(three));
        frames.Stop();
        Assert.False(frames.isPlaying);
        Assert.Equal(0, Shown(three));
        // Time goes on after Stop to show that no leftover task moves the frames.
        _host.RunFor(0.5f);
        Assert.Equal(0, Shown(three));
    }

    [Fact]
    public void Disable_StopsTheTask_AndTheFrameIndexSurvivesIt()
    {
        var root = WithChildren(3);
        var anim = root.AddComponent<AnimFrame>();
        _host.RunFor(0.3f); // child 1 shown, index now 2
        anim.Enabled = false;
        Assert.False(anim.isPlaying);
        Assert.Null(anim.cor);
        // The index names the child to show next, so it is already 2 while child 1 is visible.
        // Enabling again carries on from there instead of from the first child.
        Assert.Equal(2, anim.index);
        anim.Enabled = true;
        _host.Step();
        Assert.Equal(2, Shown(root));
    }

    [Fact]
    public void UnknownType_EndsTheTaskInsteadOfSpinning()
    {
        var root = WithChildren(2);
        var anim = root.AddComponent<AnimFrame>();
        // The type changes after the component has started. The task must then end and clear its
        // state, since a loop that never waits would hang the host.
        anim.type = 7;
        _host.RunFor(0.3f);
        Assert.False(anim.isPlaying);
        Assert.Null(anim.cor);
    }
}
