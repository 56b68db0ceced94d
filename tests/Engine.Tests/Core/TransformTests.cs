/*
 * Checks the arithmetic between local and world values in a transform hierarchy, and what changing
 * parents does. Positions are compared within a small tolerance, because rotation introduces
 * rounding. A host is kept for each test, since transforms are reached through scene objects.
 * Sibling order, refused cycles and the effect of an inactive parent on behaviours complete the
 * set.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Xunit;

namespace Playhouse.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPosition_FollowsParentRotationAndScale()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // x rotated 90° counter-clockwise becomes y, then doubled.
        Near(new Vector3(10, 2, 0), child.Position);
        // Setting the world position must run the same steps backwards: the offset from the parent
        // is (0, 4, 0), turning it back 90° gives (4, 0, 0), and halving it gives (2, 0, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void SetParent_KeepingWorld_PreservesWorldValues()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(5, 5, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 30);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalEulerAngles = new Vector3(0, 0, 45);

        // World values are kept by default, so the local ones absorb the parent's: 45° less 30°
        // leaves 15°, and a scale of 1 under 2 becomes 0.5.
        child.SetParent(parent);
        Near(new Vector3(1, 2, 3), child.Position);
        Assert.Equal(15f, child.LocalEulerAngles.Z, 2);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        child.SetParent(null);
        // Without a parent, local and world are the same, so the starting values must come back.
        Near(new Vector3(1, 2, 3), child.LocalPosition);
        Assert.Equal(45f, child.LocalEulerAngles.Z, 2);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 359.5f)]
    public void EulerAngles_RoundTripThroughQuaternion(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.LocalRotation = Mathematics.Euler.ToQuaternion(new Vector3(x, y, z));
        var back = t.LocalEulerAngles;
        var again = Mathematics.Euler.ToQuaternion(back);
        // Rotations are compared, not angles, since different angles can describe one rotation.
        // The absolute value is needed because a quaternion and its negative stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(again, t.LocalRotation)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void SiblingIndex_ReordersChildren_AndCyclesAreRefused()
    {
        var p = new SceneObject("p").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        a.SetParent(p);
        b.SetParent(p);
        c.SetParent(p);
        c.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], p.GetChildren().Select(t => t.SceneObject.Name));
        a.SetAsLastSibling();
        // Moving "a" to the end turns c, a, b into c, b, a, so its index is 2.
        Assert.Equal(2, a.GetSiblingIndex());
        // "a" is already a child of "p", so this would make "p" its own ancestor.
        Assert.Throws<ArgumentException>(() => p.SetParent(a));
    }

    [Fact]
    public void Reparenting_UnderInactiveParent_DisablesBehaviours()
    {
        var inactive = new SceneObject("off");
        inactive.SetActive(false);
        var obj = new SceneObject("x");
        var r = obj.AddComponent<LifecycleTests.Recorder>();
        obj.Transform.SetParent(inactive.Transform);
        // The object's own active flag was never touched; the new parent alone makes it inactive,
        // and disable arrives during SetParent.
        Assert.Equal("disable", r.Calls[^1]);
        Assert.False(obj.ActiveInHierarchy);
    }
}
