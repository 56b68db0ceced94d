using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Physics2D;
using Xunit;
using Physics = Playhouse.Engine.Physics2D.Physics2D;

namespace Playhouse.Engine.Tests.Physics2D;

/// <summary>Each collider shape against point, circle and box queries, right at and just past its edges.</summary>
public sealed class OverlapShapeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static T Make<T>(string name, Vector3 position = default, float angle = 0f, Vector3? scale = null)
        where T : Collider2D, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj.AddComponent<T>();
    }

    // A 2 x 1 box centred on (10, 5): x from 9 to 11, y from 4.5 to 5.5.
    [Theory]
    [InlineData(10f, 5f, true)]
    [InlineData(11f, 5f, true)]
    [InlineData(9f, 4.5f, true)]
    [InlineData(11.001f, 5f, false)]
    [InlineData(10f, 5.501f, false)]
    [InlineData(8.999f, 4.5f, false)]
    public void Box_PointAtAndPastItsEdges(float x, float y, bool hit)
    {
        var box = Make<BoxCollider2D>("box", new Vector3(10, 5, 0));
        box.Size = new Vector2(2, 1);

        Assert.Equal(hit ? box : null, Physics.OverlapPoint(new Vector2(x, y)));
        Assert.Equal(hit, box.OverlapPoint(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(1.5f, 0f, true)]
    [InlineData(1.501f, 0f, false)]
    [InlineData(0f, -1.499f, true)]
    [InlineData(1.05f, 1.05f, true)]
    [InlineData(1.07f, 1.07f, false)]
    public void Circle_RadiusGrowsWithTheLargerScale(float x, float y, bool hit)
    {
        // Radius 0.5 offset by (1, 0) in a transform at (-3, 0) scaled (3, 1): the centre lands on the origin, the radius grows to 1.5.
        var circle = Make<CircleCollider2D>("circle", new Vector3(-3, 0, 0), scale: new Vector3(3, 1, 1));
        circle.Offset = new Vector2(1, 0);

        Assert.Equal(hit, Physics.OverlapPoint(new Vector2(x, y)) == circle);
    }

    // An L: the unit square at the origin plus arms to (3, 0) and (0, 3); the notch is x > 1 and y > 1.
    private static readonly Vector2[] LShape = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)];

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(2.9f, 0.5f, true)]
    [InlineData(0.5f, 2.9f, true)]
    [InlineData(1f, 2f, true)]
    [InlineData(2f, 1f, true)]
    [InlineData(1.01f, 1.01f, false)]
    [InlineData(2f, 2f, false)]
    [InlineData(3.01f, 0.5f, false)]
    [InlineData(-0.01f, 1f, false)]
    public void ConcavePolygon_PointInArmsAndNotch(float x, float y, bool hit)
    {
        var poly = Make<PolygonCollider2D>("L");
        poly.Points = LShape;

        Assert.Equal(hit, poly.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Polygon_OffsetAndTransformMoveTheOutline()
    {
        var poly = Make<PolygonCollider2D>("L", new Vector3(10, 0, 0), angle: 90f, scale: new Vector3(2, 2, 1));
        poly.Points = LShape;
        poly.Offset = new Vector2(-1, 0);

        // Local (x, y) -> offset (x - 1, y) -> scaled, turned a quarter: world (10 - 2y, 2(x - 1)).
        Assert.True(poly.OverlapPoint(new Vector2(9, 0)));    // local (1, 0.5): bottom arm
        Assert.True(poly.OverlapPoint(new Vector2(5.2f, -1f))); // local (0.5, 2.4): left arm
        Assert.False(poly.OverlapPoint(new Vector2(6, 2)));   // local (2, 2): notch
        Assert.False(poly.OverlapPoint(new Vector2(1, 0.5f)));  // where the untransformed L would be
    }

    [Theory]
    [InlineData(0.7f, 0f, true)]     // the turned box reaches sqrt(0.5) = 0.7071 along the axes
    [InlineData(0.72f, 0f, false)]
    [InlineData(0.35f, 0.35f, true)]
    [InlineData(0.45f, 0.45f, false)] // inside the unturned box, outside the diamond
    public void RotatedBoxCollider_IsADiamond(float x, float y, bool hit)
    {
        var box = Make<BoxCollider2D>("diamond", angle: 45f);

        Assert.Equal(hit, box.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void RotatedParent_TurnsTheChildCollider()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(5, 5, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var box = Make<BoxCollider2D>("child");
        box.Transform.SetParent(parent, worldPositionStays: false);
        box.Transform.LocalPosition = new Vector3(2, 0, 0);
        box.Size = new Vector2(3, 0.5f);

        // The child sits at (5, 7) with its long side turned along y.
        Assert.True(box.OverlapPoint(new Vector2(5, 8.4f)));
        Assert.False(box.OverlapPoint(new Vector2(6.4f, 7)));
        var bounds = box.Bounds;
        Assert.Equal(4.75f, bounds.Min.X, 4);
        Assert.Equal(8.5f, bounds.Max.Y, 4);
    }

    [Theory]
    [InlineData(0.70f, false)]
    [InlineData(0.71f, true)]
    public void CircleQuery_AgainstABoxCorner_UsesTheClosestPoint(float radius, bool hit)
    {
        // The corner (0.5, 0.5) lies sqrt(0.5) = 0.7071 from (1, 1).
        var box = Make<BoxCollider2D>("box");

        Assert.Equal(hit, Physics.OverlapCircle(new Vector2(1, 1), radius) == box);
    }

    [Theory]
    [InlineData(2f, 2f, 0.9f, false)]  // in the notch, short of both arms
    [InlineData(2f, 2f, 1.01f, true)]  // reaches the arms' inner edges
    [InlineData(0.5f, 0.5f, 0.1f, true)] // wholly inside
    [InlineData(-2f, -2f, 2.8f, false)]
    [InlineData(-2f, -2f, 2.83f, true)] // sqrt(8) = 2.828 to the corner at the origin
    public void CircleQuery_AgainstAConcavePolygon(float x, float y, float radius, bool hit)
    {
        var poly = Make<PolygonCollider2D>("L");
        poly.Points = LShape;

        Assert.Equal(hit, Physics.OverlapCircle(new Vector2(x, y), radius) == poly);
    }

    [Theory]
    [InlineData(2f, 2f, 1.9f, 1.9f, false)] // fits in the notch
    [InlineData(2f, 2f, 2.1f, 1f, true)]    // pokes into the left arm
    [InlineData(1.5f, 1.5f, 10f, 10f, true)] // holds the whole L
    [InlineData(0.5f, 0.5f, 0.2f, 0.2f, true)] // lies wholly inside it
    [InlineData(4f, 0.5f, 2f, 2f, true)]     // touches the right end
    [InlineData(4.01f, 0.5f, 2f, 2f, false)]
    public void BoxQuery_AgainstAConcavePolygon(float x, float y, float width, float height, bool hit)
    {
        var poly = Make<PolygonCollider2D>("L");
        poly.Points = LShape;

        Assert.Equal(hit, Physics.OverlapBox(new Vector2(x, y), new Vector2(width, height), 0f) == poly);
    }

    [Fact]
    public void BoxQuery_TurnedByItsAngle()
    {
        var above = Make<BoxCollider2D>("above", new Vector3(0, 1.5f, 0));
        var right = Make<BoxCollider2D>("right", new Vector3(1.5f, 0, 0));
        above.Size = right.Size = new Vector2(0.2f, 0.2f);
        var size = new Vector2(4f, 0.2f);

        Assert.Equal([right], Physics.OverlapBoxAll(Vector2.Zero, size, 0f));
        Assert.Equal([above], Physics.OverlapBoxAll(Vector2.Zero, size, 90f));
        Assert.Empty(Physics.OverlapBoxAll(Vector2.Zero, size, 45f));
        Assert.Equal([above, right], Physics.OverlapBoxAll(new Vector2(0.75f, 0.75f), size, 135f));
    }

    [Fact]
    public void BoxQuery_AgainstTurnedBoxAndCircle()
    {
        // A unit box turned 45 degrees reaches x = 0.7071; a query box from x = 0.72 misses it, from 0.70 hits.
        var diamond = Make<BoxCollider2D>("diamond", angle: 45f);
        var circle = Make<CircleCollider2D>("circle", new Vector3(0, -3, 0));

        Assert.Null(Physics.OverlapBox(new Vector2(1.22f, 0), new Vector2(1, 1), 0f));
        Assert.Equal(diamond, Physics.OverlapBox(new Vector2(1.20f, 0), new Vector2(1, 1), 0f));

        // The circle's top is at y = -2.5; a box turned 45 degrees points a corner down at it.
        var half = MathF.Sqrt(2f) / 2f;
        Assert.Equal(circle, Physics.OverlapBox(new Vector2(0, -2.51f + half), Vector2.One, 45f));
        Assert.Null(Physics.OverlapBox(new Vector2(0, -2.49f + half), Vector2.One, 45f));
    }

    [Fact]
    public void ThinPolygon_WithFewerThanThreePoints_OverlapsNothing()
    {
        var poly = Make<PolygonCollider2D>("line");
        poly.Points = [new(0, 0), new(1, 0)];

        Assert.False(poly.OverlapPoint(new Vector2(0.5f, 0)));
        Assert.Null(Physics.OverlapCircle(new Vector2(0.5f, 0), 1f));
    }
}
