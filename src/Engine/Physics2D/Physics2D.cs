using System.Numerics;
using Playhouse.Engine.World;

namespace Playhouse.Engine.Physics2D;

/// <summary>
/// Overlap queries against the 2D colliders of the current loop: by point, circle and (turned) box. Every query
/// takes a layer mask (bit n = layer n; all layers by default) and a depth range on the colliders' world z
/// (inclusive; unbounded by default; a reversed range is read the right way round). Colliders are reported in
/// the order they were enabled. The allocating forms return new arrays; the non-allocating forms fill the
/// given array up to its length and return how many they wrote. Shapes that only touch overlap.
/// </summary>
public static class Physics2D
{
    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = LayerMask.Everything;

    // One scratch list per thread: loops on two threads may query at once.
    [ThreadStatic]
    private static List<Collider2D>? scratch;

    [ThreadStatic]
    private static Vector2[]? boxCorners;

    /// <summary>The first collider containing <paramref name="point"/>, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        First(WorldShape.Point(point), layerMask, minDepth, maxDepth);

    /// <summary>Every collider containing <paramref name="point"/>.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        All(WorldShape.Point(point), layerMask, minDepth, maxDepth);

    /// <summary>Fills <paramref name="results"/> with colliders containing <paramref name="point"/>; returns the count.</summary>
    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        Fill(WorldShape.Point(point), results, layerMask, minDepth, maxDepth);

    /// <summary>The first collider overlapping the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        First(Circle(point, radius), layerMask, minDepth, maxDepth);

    /// <summary>Every collider overlapping the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        All(Circle(point, radius), layerMask, minDepth, maxDepth);

    /// <summary>Fills <paramref name="results"/> with colliders overlapping the circle; returns the count.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        Fill(Circle(point, radius), results, layerMask, minDepth, maxDepth);

    /// <summary>The first collider overlapping the box of <paramref name="size"/> centred on <paramref name="point"/>, turned by <paramref name="angle"/> degrees, or null.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        First(Box(point, size, angle), layerMask, minDepth, maxDepth);

    /// <summary>Every collider overlapping the turned box.</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        All(Box(point, size, angle), layerMask, minDepth, maxDepth);

    /// <summary>Fills <paramref name="results"/> with colliders overlapping the turned box; returns the count.</summary>
    public static int OverlapBoxNonAlloc(Vector2 point, Vector2 size, float angle, Collider2D[] results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        Fill(Box(point, size, angle), results, layerMask, minDepth, maxDepth);

    private static WorldShape Circle(Vector2 point, float radius)
    {
        if (!(radius >= 0f) || float.IsInfinity(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The circle's radius must be a finite number of zero or more.");
        }

        return WorldShape.Circle(point, radius);
    }

    private static WorldShape Box(Vector2 point, Vector2 size, float angle)
    {
        if (!(size.X >= 0f) || !(size.Y >= 0f) || float.IsInfinity(size.X) || float.IsInfinity(size.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "The box's width and height must be finite numbers of zero or more.");
        }

        if (!float.IsFinite(angle))
        {
            throw new ArgumentOutOfRangeException(nameof(angle), angle, "The box's angle must be a finite number of degrees.");
        }

        var radians = angle * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        var ax = new Vector2(cos, sin) * (size.X * 0.5f);
        var ay = new Vector2(-sin, cos) * (size.Y * 0.5f);
        var corners = boxCorners ??= new Vector2[4];
        corners[0] = point - ax - ay;
        corners[1] = point + ax - ay;
        corners[2] = point + ax + ay;
        corners[3] = point - ax + ay;
        return WorldShape.Polygon(corners, 4, convex: true);
    }

    private static Collider2D? First(in WorldShape query, int layerMask, float minDepth, float maxDepth)
    {
        Scratch.Clear();
        Collect(query, layerMask, minDepth, maxDepth, Scratch, 1);
        var hit = Scratch.Count > 0 ? Scratch[0] : null;
        Scratch.Clear();
        return hit;
    }

    private static Collider2D[] All(in WorldShape query, int layerMask, float minDepth, float maxDepth)
    {
        Scratch.Clear();
        Collect(query, layerMask, minDepth, maxDepth, Scratch, int.MaxValue);
        var hits = Scratch.Count == 0 ? [] : Scratch.ToArray();
        Scratch.Clear();
        return hits;
    }

    private static int Fill(in WorldShape query, Collider2D[] results, int layerMask, float minDepth, float maxDepth)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0)
        {
            CheckDepth(minDepth, maxDepth);
            return 0;
        }

        Scratch.Clear();
        Collect(query, layerMask, minDepth, maxDepth, Scratch, results.Length);
        var count = Scratch.Count;
        Scratch.CopyTo(results);
        Scratch.Clear();
        return count;
    }

    private static void Collect(in WorldShape query, int layerMask, float minDepth, float maxDepth, List<Collider2D> into, int limit)
    {
        CheckDepth(minDepth, maxDepth);
        if (minDepth > maxDepth)
        {
            (minDepth, maxDepth) = (maxDepth, minDepth);
        }

        if (LoopList<Collider2D>.Current is not { } colliders)
        {
            return;
        }

        var mask = new LayerMask(layerMask);
        foreach (var collider in colliders.Items)
        {
            if (!collider.IsAlive || !mask.Contains(collider.SceneObject.Layer))
            {
                continue;
            }

            var depth = collider.Depth;
            if (depth < minDepth || depth > maxDepth)
            {
                continue;
            }

            if (Geometry2D.Overlaps(query, collider.BuildWorldShape()))
            {
                into.Add(collider);
                if (into.Count >= limit)
                {
                    return;
                }
            }
        }
    }

    private static void CheckDepth(float minDepth, float maxDepth)
    {
        if (float.IsNaN(minDepth) || float.IsNaN(maxDepth))
        {
            throw new ArgumentOutOfRangeException(nameof(minDepth), "The depth range must be numbers (use infinities for no limit).");
        }
    }

    private static List<Collider2D> Scratch => scratch ??= [];
}
