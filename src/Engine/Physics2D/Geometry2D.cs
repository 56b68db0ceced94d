using System.Numerics;

namespace Playhouse.Engine.Physics2D;

/// <summary>
/// Exact overlap tests between points, circles and polygons. Shapes that touch count as overlapping, so a
/// point on an edge is inside.
/// </summary>
internal static class Geometry2D
{
    // Points this close to an edge count as on it; absorbs the rounding of rotated corners.
    private const float EdgeTolerance = 1e-5f;

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Polygon && a.Count < 3)
        {
            return false;
        }

        if (b.Kind == ShapeKind.Polygon && b.Count < 3)
        {
            return false;
        }

        return (a.Kind, b.Kind) switch
        {
            (ShapeKind.Point, ShapeKind.Point) => a.Center == b.Center,
            (ShapeKind.Point, ShapeKind.Circle) => CircleContains(b.Center, b.Radius, a.Center),
            (ShapeKind.Circle, ShapeKind.Point) => CircleContains(a.Center, a.Radius, b.Center),
            (ShapeKind.Point, ShapeKind.Polygon) => PolygonContains(b.Points, a.Center),
            (ShapeKind.Polygon, ShapeKind.Point) => PolygonContains(a.Points, b.Center),
            (ShapeKind.Circle, ShapeKind.Circle) => CirclesOverlap(a.Center, a.Radius, b.Center, b.Radius),
            (ShapeKind.Circle, ShapeKind.Polygon) => CircleOverlapsPolygon(a.Center, a.Radius, b.Points),
            (ShapeKind.Polygon, ShapeKind.Circle) => CircleOverlapsPolygon(b.Center, b.Radius, a.Points),
            _ => a.Convex && b.Convex ? ConvexPolygonsOverlap(a.Points, b.Points) : PolygonsOverlap(a.Points, b.Points),
        };
    }

    public static bool CircleContains(Vector2 center, float radius, Vector2 p) =>
        Vector2.DistanceSquared(center, p) <= radius * radius;

    public static bool CirclesOverlap(Vector2 a, float ra, Vector2 b, float rb)
    {
        var r = ra + rb;
        return Vector2.DistanceSquared(a, b) <= r * r;
    }

    /// <summary>Even-odd point-in-polygon test; points on the outline are inside.</summary>
    public static bool PolygonContains(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[j];
            var b = polygon[i];
            if (DistanceSquaredToSegment(p, a, b) <= EdgeTolerance * EdgeTolerance)
            {
                return true;
            }

            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < ((a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y)) + b.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>A circle overlaps a polygon when its centre is inside or an edge comes within its radius.</summary>
    public static bool CircleOverlapsPolygon(Vector2 center, float radius, ReadOnlySpan<Vector2> polygon)
    {
        if (PolygonContains(polygon, center))
        {
            return true;
        }

        var r2 = radius * radius;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            if (DistanceSquaredToSegment(center, polygon[j], polygon[i]) <= r2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Separating axis test over the edge normals of both convex polygons.</summary>
    public static bool ConvexPolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        !HasSeparatingEdge(a, b) && !HasSeparatingEdge(b, a);

    /// <summary>
    /// Overlap of any two simple polygons: either two edges cross, or one polygon lies wholly inside the other
    /// (then its first point is inside).
    /// </summary>
    public static bool PolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
        {
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
            {
                if (SegmentsIntersect(a[j], a[i], b[l], b[k]))
                {
                    return true;
                }
            }
        }

        return PolygonContains(a, b[0]) || PolygonContains(b, a[0]);
    }

    public static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + (ab * t));
    }

    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        var d1 = Cross(q2 - q1, p1 - q1);
        var d2 = Cross(q2 - q1, p2 - q1);
        var d3 = Cross(p2 - p1, q1 - p1);
        var d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f)))
        {
            return true;
        }

        // Touching and collinear cases: an end point lies on the other segment.
        var t2 = EdgeTolerance * EdgeTolerance;
        return DistanceSquaredToSegment(p1, q1, q2) <= t2 || DistanceSquaredToSegment(p2, q1, q2) <= t2
            || DistanceSquaredToSegment(q1, p1, p2) <= t2 || DistanceSquaredToSegment(q2, p1, p2) <= t2;
    }

    /// <summary>True when the polygon is convex (collinear points allowed), whatever its winding.</summary>
    public static bool IsConvex(ReadOnlySpan<Vector2> polygon)
    {
        if (polygon.Length < 4)
        {
            return true;
        }

        var sign = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var c = polygon[(i + 2) % polygon.Length];
            var turn = Cross(b - a, c - b);
            if (turn == 0f)
            {
                continue;
            }

            var s = turn > 0f ? 1 : -1;
            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }

        // A star whose points all turn the same way winds round more than once; the angle sum tells.
        return TotalTurns(polygon) <= 1;
    }

    private static int TotalTurns(ReadOnlySpan<Vector2> polygon)
    {
        var total = 0d;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var c = polygon[(i + 2) % polygon.Length];
            var u = b - a;
            var v = c - b;
            total += Math.Atan2(Cross(u, v), Vector2.Dot(u, v));
        }

        return (int)Math.Round(Math.Abs(total) / (2 * Math.PI));
    }

    private static bool HasSeparatingEdge(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
        {
            var edge = a[i] - a[j];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis == Vector2.Zero)
            {
                continue;
            }

            Project(a, axis, out var aMin, out var aMax);
            Project(b, axis, out var bMin, out var bMax);

            // Scale the tolerance with the axis, which is not normalised.
            var tolerance = EdgeTolerance * axis.Length();
            if (aMax < bMin - tolerance || bMax < aMin - tolerance)
            {
                return true;
            }
        }

        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> polygon, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(polygon[0], axis);
        for (var i = 1; i < polygon.Length; i++)
        {
            var d = Vector2.Dot(polygon[i], axis);
            if (d < min)
            {
                min = d;
            }
            else if (d > max)
            {
                max = d;
            }
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
