using System.Buffers;
using System.Numerics;

namespace Playhouse.Engine.Rendering;

/// <summary>Turns a <see cref="LineDraw"/> into triangles: two vertices per point, mitred joins.</summary>
public static class LineMesher
{
    // A sharp turn would throw the mitre far out; past this multiple of the half width it is cut short.
    private const float MiterLimit = 4f;
    private const float SamePointEpsilon = 1e-6f;

    /// <summary>Replaces the contents of <paramref name="target"/> with the line's strip.</summary>
    public static void Build(in LineDraw line, MeshBuffer target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Clear();
        var source = line.Points.Span;
        if (source.Length < 2)
        {
            return;
        }

        var buffer = ArrayPool<Vector3>.Shared.Rent(source.Length);
        var distances = ArrayPool<float>.Shared.Rent(source.Length + 1);
        try
        {
            // Repeated points have no direction; drop them so every segment has a length.
            var count = 0;
            foreach (var p in source)
            {
                if (count == 0 || Vector2.DistanceSquared(Flat(buffer[count - 1]), Flat(p)) > SamePointEpsilon * SamePointEpsilon)
                {
                    buffer[count++] = p;
                }
            }

            var loop = line.Loop;
            if (loop && count > 2 && Vector2.DistanceSquared(Flat(buffer[0]), Flat(buffer[count - 1])) <= SamePointEpsilon * SamePointEpsilon)
            {
                count--;
            }

            if (count < 2)
            {
                return;
            }

            loop &= count > 2;
            var points = buffer.AsSpan(0, count);
            var pairCount = loop ? count + 1 : count;
            distances[0] = 0f;
            for (var i = 1; i < pairCount; i++)
            {
                distances[i] = distances[i - 1] + Vector2.Distance(Flat(points[(i - 1) % count]), Flat(points[i % count]));
            }

            var total = distances[pairCount - 1];
            target.Reserve(pairCount * 2, (pairCount - 1) * 6);
            for (var i = 0; i < pairCount; i++)
            {
                var p = points[i % count];
                var t = total > 0f ? distances[i] / total : 0f;
                var half = (line.StartWidth + ((line.EndWidth - line.StartWidth) * t)) * 0.5f;
                var offset = JoinOffset(points, i, count, loop) * half;
                var u = line.TextureMode == LineTextureMode.Tile ? distances[i] / line.TileLength : t;
                target.AddVertex(new Vector3(p.X - offset.X, p.Y - offset.Y, p.Z), new Vector2(u, 0f), line.Color);
                target.AddVertex(new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z), new Vector2(u, 1f), line.Color);
            }

            for (var i = 0; i < pairCount - 1; i++)
            {
                var r0 = i * 2;
                var l0 = r0 + 1;
                var r1 = r0 + 2;
                var l1 = r0 + 3;
                target.AddTriangle(r0, r1, l1);
                target.AddTriangle(r0, l1, l0);
            }
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(buffer);
            ArrayPool<float>.Shared.Return(distances);
        }
    }

    // The direction from the point to its left-hand edge, scaled so that the edges of both
    // neighbouring segments stay half a width away from the centre line.
    private static Vector2 JoinOffset(ReadOnlySpan<Vector3> points, int i, int count, bool loop)
    {
        var hasPrevious = loop || i > 0;
        var hasNext = loop || i < count - 1;
        var at = Flat(points[i % count]);
        var previousNormal = hasPrevious ? Normal(Flat(points[(i - 1 + count) % count]), at) : default;
        var nextNormal = hasNext ? Normal(at, Flat(points[(i + 1) % count])) : default;
        if (!hasPrevious)
        {
            return nextNormal;
        }

        if (!hasNext)
        {
            return previousNormal;
        }

        var sum = previousNormal + nextNormal;
        if (sum.LengthSquared() < 1e-8f)
        {
            // The line turns straight back on itself.
            return previousNormal;
        }

        var miter = Vector2.Normalize(sum);
        var cos = Vector2.Dot(miter, previousNormal);
        return miter / MathF.Max(cos, 1f / MiterLimit);
    }

    private static Vector2 Normal(Vector2 from, Vector2 to)
    {
        var d = Vector2.Normalize(to - from);
        return new Vector2(-d.Y, d.X);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
