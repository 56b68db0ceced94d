using System.Numerics;

namespace Playhouse.Engine.Physics2D;

/// <summary>
/// A shape in world space, built afresh for each query from its collider and transform. Polygon points live in
/// a buffer owned by the collider (or the query), so building one allocates nothing.
/// </summary>
internal readonly struct WorldShape
{
    private readonly Vector2[]? _points;

    private WorldShape(ShapeKind kind, Vector2 center, float radius, Vector2[]? points, int count, bool convex)
    {
        Kind = kind;
        Center = center;
        Radius = radius;
        _points = points;
        Count = count;
        Convex = convex;
    }

    public ShapeKind Kind { get; }

    /// <summary>The point, or the centre of a circle.</summary>
    public Vector2 Center { get; }

    public float Radius { get; }

    /// <summary>Number of polygon points.</summary>
    public int Count { get; }

    /// <summary>True when the polygon is convex, so the separating axis test applies.</summary>
    public bool Convex { get; }

    public ReadOnlySpan<Vector2> Points => _points is null ? [] : _points.AsSpan(0, Count);

    public static WorldShape Point(Vector2 point) => new(ShapeKind.Point, point, 0f, null, 0, true);

    public static WorldShape Circle(Vector2 center, float radius) => new(ShapeKind.Circle, center, radius, null, 0, true);

    public static WorldShape Polygon(Vector2[] points, int count, bool convex) => new(ShapeKind.Polygon, default, 0f, points, count, convex);
}
