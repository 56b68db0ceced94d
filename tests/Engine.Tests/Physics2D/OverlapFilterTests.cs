/*
 * Places circle colliders on top of each other at the origin, so that position never decides a
 * result and only the filter under test does. Each test builds its scene through the Circle helper
 * or by hand, then compares query results with an exact, ordered list. The headless host must
 * exist before any collider is made, because queries answer for the current loop's world; it is
 * created with the test instance and disposed after the test. Stepping it runs the deferred
 * destruction.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Physics2D;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tests.Platform;
using Playhouse.Engine.World;
using Xunit;
using Physics = Playhouse.Engine.Physics2D.Physics2D;

namespace Playhouse.Engine.Tests.Physics2D;

/// <summary>Which colliders a query may find: layer mask, depth range, enabled state, and the result buffers.</summary>
public sealed class OverlapFilterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// The layer is set before the collider is added, and z moves only the depth, so circles from
    /// this helper share the same x and y.
    /// </summary>
    private static CircleCollider2D Circle(string name, int layer = 0, float z = 0f)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(0, 0, z);
        return obj.AddComponent<CircleCollider2D>();
    }

    [Fact]
    public void LayerMask_SelectsCollidersByTheirObjectsLayer()
    {
        LayerMask.SetLayerName(8, "Targets");
        var onDefault = Circle("default");
        var onWater = Circle("water", layer: 4);
        var onTargets = Circle("targets", layer: 8);

        Assert.Equal([onDefault, onWater, onTargets], Physics.OverlapPointAll(Vector2.Zero));
        // Layer 8 is bit 8 of the mask, so the name "Targets" gives 1 << 8 = 256 and leaves out
        // layers 0 and 4.
        Assert.Equal([onTargets], Physics.OverlapPointAll(Vector2.Zero, LayerMask.GetMask("Targets")));
        Assert.Equal([onDefault, onTargets], Physics.OverlapCircleAll(Vector2.Zero, 1f, LayerMask.GetMask("Default", "Targets")));
        Assert.Equal(onWater, Physics.OverlapBox(Vector2.Zero, Vector2.One, 0f, 1 << 4));
        Assert.Null(Physics.OverlapPoint(Vector2.Zero, LayerMask.Nothing));

        // The layer is read at query time, so moving an object to another layer takes effect at once.
        onDefault.SceneObject.Layer = 8;
        Assert.Equal([onDefault, onTargets], Physics.OverlapPointAll(Vector2.Zero, LayerMask.GetMask("Targets")));
    }

    /// <summary>
    /// Circles sit at z -100.5, 0, -100, 50 and 150. The range -100 to 100 takes in the one exactly
    /// at -100 but not -100.5, swapped limits give the same answer, and 0 to 0 still finds the
    /// circle at 0.
    /// </summary>
    [Theory]
    [InlineData(-100f, 100f, new[] { "near", "edge", "back" })]
    [InlineData(100f, -100f, new[] { "near", "edge", "back" })]
    [InlineData(0f, 0f, new[] { "near" })]
    [InlineData(0.5f, 99.9f, new[] { "back" })]
    [InlineData(float.NegativeInfinity, float.PositiveInfinity, new[] { "far front", "near", "edge", "back", "far back" })]
    public void DepthRange_IsInclusiveOnTheWorldZ(float minDepth, float maxDepth, string[] expected)
    {
        Circle("far front", z: -100.5f);
        Circle("near", z: 0f);
        Circle("edge", z: -100f);
        Circle("back", z: 50f);
        Circle("far back", z: 150f);

        string[] Names(IEnumerable<Collider2D> hits) => [.. hits.Select(c => c.SceneObject.Name)];
        Assert.Equal(expected, Names(Physics.OverlapPointAll(Vector2.Zero, Physics.AllLayers, minDepth, maxDepth)));
        // The query circle reaches left to x = 0.4, which is inside the colliders, so this form
        // also overlaps all five and only depth picks among them.
        Assert.Equal(expected, Names(Physics.OverlapCircleAll(new Vector2(0.9f, 0), 0.5f, Physics.AllLayers, minDepth, maxDepth)));
        Assert.Equal(expected, Names(Physics.OverlapBoxAll(Vector2.Zero, Vector2.One, 30f, Physics.AllLayers, minDepth, maxDepth)));
    }

    [Fact]
    public void DepthOfAChild_IsItsWorldZ()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(0, 0, 90);
        var child = Circle("child", z: 0f);
        // With worldPositionStays false the child keeps its local values under the parent, so its
        // world z becomes 90 + 20 = 110. Its local z of 20 would pass the first range below, which
        // is why that query must find nothing.
        child.Transform.SetParent(parent, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 20);

        Assert.Null(Physics.OverlapPoint(Vector2.Zero, Physics.AllLayers, -100f, 100f));
        Assert.Equal(child, Physics.OverlapPoint(Vector2.Zero, Physics.AllLayers, 100f, 110f));
    }

    [Fact]
    public void NonAllocForms_FillAtMostTheArrayAndLeaveTheRest()
    {
        var all = Enumerable.Range(0, 5).Select(i => Circle("c" + i)).ToArray();
        // The marker is on layer 3, outside the mask 1 (layer 0 only), so no masked query below
        // can return it.
        var marker = Circle("marker", layer: 3);

        // Five circles match but three fit: the count is what was written, not what matched, and
        // the first ones in enable order win.
        var three = new Collider2D[3];
        Assert.Equal(3, Physics.OverlapPointNonAlloc(Vector2.Zero, three, 1));
        Assert.Equal(all[..3], three);

        // Filling the buffer with the marker shows which slots were written: the first five change
        // and the other five must still hold it.
        var ten = Enumerable.Repeat<Collider2D>(marker, 10).ToArray();
        Assert.Equal(5, Physics.OverlapCircleNonAlloc(Vector2.Zero, 0.1f, ten, 1));
        Assert.Equal(all, ten[..5]);
        Assert.All(ten[5..], c => Assert.Same(marker, c));

        Assert.Equal(0, Physics.OverlapBoxNonAlloc(Vector2.Zero, Vector2.One, 0f, [], 1));

        // A one-slot buffer holding some collider reports whether anything at all is in range.
        var slot = new Collider2D[] { marker };
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(Vector2.Zero, Vector2.One, 0f, slot, 1));
        Assert.Same(all[0], slot[0]);
        slot[0] = all[4];
        // A miss returns 0 and does not clear the slot, so callers must go by the count and not by
        // what the buffer holds.
        Assert.Equal(0, Physics.OverlapPointNonAlloc(new Vector2(5, 5), slot));
        Assert.Same(all[4], slot[0]);
    }

    [Fact]
    public void OnlyEnabledCollidersOnActiveObjects_AreFound_InEnableOrder()
    {
        var a = Circle("a");
        var b = Circle("b");
        var trigger = Circle("trigger");
        trigger.IsTrigger = true;
        Assert.Equal([a, b, trigger], Physics.OverlapPointAll(Vector2.Zero));

        a.Enabled = false;
        b.SceneObject.SetActive(false);
        Assert.Equal([trigger], Physics.OverlapPointAll(Vector2.Zero));

        // Enabling again puts a collider at the end of the order, so a and b now come after the
        // trigger, which stayed enabled throughout.
        a.Enabled = true;
        b.SceneObject.SetActive(true);
        Assert.Equal([trigger, a, b], Physics.OverlapPointAll(Vector2.Zero));

        // DestroyNow takes the trigger out at once, while Destroy only marks a: it is still found
        // until the host has stepped.
        EngineObject.DestroyNow(trigger.SceneObject);
        EngineObject.Destroy(a);
        Assert.Equal([a, b], Physics.OverlapPointAll(Vector2.Zero));
        _host.Step();
        Assert.Equal([b], Physics.OverlapPointAll(Vector2.Zero));
    }

    [Fact]
    public void ClonedColliders_KeepTheirShapeAndJoinTheWorld()
    {
        var obj = new SceneObject("piece") { Layer = 6 };
        var poly = obj.AddComponent<PolygonCollider2D>();
        // With the offset the triangle has corners (10, 0), (12, 0) and (10, 2), so (10.5, 0.5)
        // lies inside it.
        poly.Points = [new(0, 0), new(2, 0), new(0, 2)];
        poly.Offset = new Vector2(10, 0);
        poly.IsTrigger = true;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.5f, 0.5f);
        box.Enabled = false;

        var copy = obj.Clone();
        copy.Transform.Position = new Vector3(0, 5, 0);
        var copied = copy.GetComponent<PolygonCollider2D>()!;

        Assert.Equal(poly.Points, copied.Points);
        Assert.True(copied.IsTrigger);
        // The clone sits 5 higher, so each point hits just one of the two polygons. The mask 1 <<
        // 6 also proves that the clone kept its layer.
        Assert.Equal([poly, copied], Physics.OverlapPointAll(new Vector2(10.5f, 0.5f), 1 << 6, float.NegativeInfinity, float.PositiveInfinity).Concat(Physics.OverlapPointAll(new Vector2(10.5f, 5.5f), 1 << 6)));
        Assert.False(copy.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(0.5f, copy.GetComponent<BoxCollider2D>()!.Size.X);
    }

    [Fact]
    public void QueriesSeeOnlyTheCurrentLoop()
    {
        Circle("first");
        // Creating a second host makes its loop the current one, so the circle made before it is
        // no longer found even though nothing destroyed it.
        using var second = new HeadlessHost();
        Assert.Null(Physics.OverlapPoint(Vector2.Zero));
        var other = Circle("second");
        Assert.Equal(other, Physics.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void BadQueryArguments_AreRefusedWithTheReason()
    {
        var radius = Assert.Throws<ArgumentOutOfRangeException>(() => Physics.OverlapCircle(Vector2.Zero, -1f));
        Assert.Contains("radius", radius.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.OverlapBoxAll(Vector2.Zero, new Vector2(float.NaN, 1), 0f));
        // Only the lower limit is NaN here; one bad limit is enough for the query to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.OverlapPointAll(Vector2.Zero, Physics.AllLayers, float.NaN));
        Assert.Throws<ArgumentNullException>(() => Physics.OverlapPointNonAlloc(Vector2.Zero, null!));
    }

    [Fact]
    public void LayerNames_BuiltInsFixed_NamesUnique_UnknownNamesLogged()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));

        LayerMask.SetLayerName(9, "Cards");
        // Bits 9 and 5 combine to 512 + 32 = 544.
        Assert.Equal(1 << 9 | 1 << 5, LayerMask.GetMask("Cards", "UI"));
        // A name may belong to one layer only, and 9 already holds this one. Layer 5 has a fixed
        // name, and 32 is past the last of the 32 bits in a mask.
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(10, "Cards"));
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(5, "Other"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "Other"));

        using var log = new LogCapture();
        // An unknown name adds no bit and logs a warning instead of throwing, so the names that
        // are known still count.
        Assert.Equal(1 << 9, LayerMask.GetMask("Cards", "Crads"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("\"Crads\"", StringComparison.Ordinal));

        // A null name frees the layer, and looking up the old name gives -1 again.
        LayerMask.SetLayerName(9, null);
        Assert.Equal(-1, LayerMask.NameToLayer("Cards"));
    }
}
