using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>The geometry of the sliced, tiled and filled image types.</summary>
internal static class ImageMesh
{
    private const int MaxTiles = 10_000;

    /// <summary>Nine quads; borders keep their size (shrunk proportionally when the rectangle is smaller than both together).</summary>
    public static void Sliced(VertexHelper helper, Rect r, Sprite sprite, float pixelsPerUnit, bool fillCenter, Color32 color)
    {
        var border = sprite.Border;
        var l = border.X / pixelsPerUnit;
        var b = border.Y / pixelsPerUnit;
        var rt = border.Z / pixelsPerUnit;
        var t = border.W / pixelsPerUnit;
        if (l + rt > r.Width && l + rt > 0f)
        {
            var f = r.Width / (l + rt);
            l *= f;
            rt *= f;
        }

        if (b + t > r.Height && b + t > 0f)
        {
            var f = r.Height / (b + t);
            b *= f;
            t *= f;
        }

        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - rt, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b, r.YMax - t, r.YMax];
        var tex = sprite.Texture;
        float tw = tex.Width, th = tex.Height;
        var s = sprite.Rect;
        Span<float> us = [s.XMin / tw, (s.XMin + border.X) / tw, (s.XMax - border.Z) / tw, s.XMax / tw];
        Span<float> vs = [s.YMin / th, (s.YMin + border.Y) / th, (s.YMax - border.W) / th, s.YMax / th];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if ((!fillCenter && x == 1 && y == 1) || xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }

                helper.AddRect(
                    Rect.FromMinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]),
                    Rect.FromMinMax(us[x], vs[y], us[x + 1], vs[y + 1]),
                    color);
            }
        }
    }

    /// <summary>The sprite repeated at its size from the bottom-left corner; the last row and column are cut.</summary>
    public static void Tiled(VertexHelper helper, Rect r, Sprite sprite, float pixelsPerUnit, Color32 color)
    {
        var uv = Image.OuterUv(sprite);
        var tile = sprite.Rect.Size / pixelsPerUnit;
        if (tile.X <= 0f || tile.Y <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            helper.AddRect(r, uv, color);
            return;
        }

        // Keep absurd tile counts (a tiny sprite on a huge rectangle) within a sane mesh size.
        var count = MathF.Ceiling(r.Width / tile.X) * MathF.Ceiling(r.Height / tile.Y);
        if (count > MaxTiles)
        {
            tile *= MathF.Sqrt(count / MaxTiles);
        }

        for (var y = r.YMin; y < r.YMax - 1e-4f; y += tile.Y)
        {
            var y1 = Math.Min(y + tile.Y, r.YMax);
            var fy = (y1 - y) / tile.Y;
            for (var x = r.XMin; x < r.XMax - 1e-4f; x += tile.X)
            {
                var x1 = Math.Min(x + tile.X, r.XMax);
                var fx = (x1 - x) / tile.X;
                helper.AddRect(Rect.FromMinMax(x, y, x1, y1), new Rect(uv.X, uv.Y, uv.Width * fx, uv.Height * fy), color);
            }
        }
    }

    /// <summary>The filled part of the rectangle: a cut along an axis, or a wedge swept about a corner, an edge middle or the centre.</summary>
    public static void Filled(VertexHelper helper, Rect r, Rect uv, FillMethod method, int origin, float amount, bool clockwise, Color32 color)
    {
        if (amount <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    var w = r.Width * amount;
                    var uw = uv.Width * amount;
                    var fromRight = origin == 1;
                    helper.AddRect(
                        fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height),
                        fromRight ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height),
                        color);
                    return;
                }

            case FillMethod.Vertical:
                {
                    var h = r.Height * amount;
                    var uh = uv.Height * amount;
                    var fromTop = origin == 1;
                    helper.AddRect(
                        fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h),
                        fromTop ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh),
                        color);
                    return;
                }
        }

        var (centre, start, sweep) = Wedge(r, method, origin, amount, clockwise);
        AddWedge(helper, r, uv, centre, start, sweep, color);
    }

    /// <summary>Centre, start angle (degrees, 0 = right, counter-clockwise) and signed sweep of a radial fill.</summary>
    private static (Vector2 Centre, float Start, float Sweep) Wedge(Rect r, FillMethod method, int origin, float amount, bool clockwise)
    {
        var o = ((origin % 4) + 4) % 4;
        var direction = clockwise ? -1f : 1f;
        switch (method)
        {
            case FillMethod.Radial90:
                {
                    // Corners bottom-left, top-left, top-right, bottom-right; the quarter spans the inward diagonal ±45°.
                    Vector2[] corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
                    float[] inward = [45f, -45f, -135f, 135f];
                    var start = inward[o] - (direction * 45f);
                    return (corners[o], start, direction * 90f * amount);
                }

            case FillMethod.Radial180:
                {
                    // Edges bottom, left, top, right; the half turn spans the inward normal ±90°.
                    Vector2[] middles = [new(r.Center.X, r.YMin), new(r.XMin, r.Center.Y), new(r.Center.X, r.YMax), new(r.XMax, r.Center.Y)];
                    float[] inward = [90f, 0f, -90f, 180f];
                    var start = inward[o] - (direction * 90f);
                    return (middles[o], start, direction * 180f * amount);
                }

            default:
                {
                    // Starts pointing at the bottom, right, top or left edge.
                    float[] starts = [-90f, 0f, 90f, 180f];
                    return (r.Center, starts[o], direction * 360f * amount);
                }
        }
    }

    /// <summary>
    /// Adds the part of the rectangle inside the wedge from <paramref name="start"/> through <paramref name="sweep"/>
    /// degrees about <paramref name="centre"/>, as a fan: centre, the edge point of the start ray, the corners inside
    /// the wedge in sweep order, the edge point of the end ray.
    /// </summary>
    private static void AddWedge(VertexHelper helper, Rect r, Rect uv, Vector2 centre, float start, float sweep, Color32 color)
    {
        var magnitude = MathF.Abs(sweep);
        var direction = MathF.Sign(sweep);
        Span<Vector2> outline = stackalloc Vector2[8];
        var n = 0;
        outline[n++] = EdgePoint(r, centre, start);
        Span<(float Angle, Vector2 Point)> inside = stackalloc (float, Vector2)[4];
        var m = 0;
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)])
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-10f)
            {
                continue;
            }

            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            var relative = Euler.Wrap((angle - start) * direction);
            if (relative > 1e-3f && relative < magnitude - 1e-3f)
            {
                inside[m++] = (relative, corner);
            }
        }

        inside[..m].Sort(static (a, b) => a.Angle.CompareTo(b.Angle));
        foreach (var (_, point) in inside[..m])
        {
            outline[n++] = point;
        }

        outline[n++] = EdgePoint(r, centre, start + sweep);
        var first = helper.CurrentVertCount;
        helper.AddVert(Vertex(centre, r, uv, color));
        for (var i = 0; i < n; i++)
        {
            helper.AddVert(Vertex(outline[i], r, uv, color));
        }

        for (var i = 0; i < n - 1; i++)
        {
            helper.AddTriangle(first, first + 1 + i, first + 2 + i);
        }
    }

    private static UIVertex Vertex(Vector2 p, Rect r, Rect uv, Color32 color)
    {
        var u = uv.X + ((p.X - r.X) / r.Width * uv.Width);
        var v = uv.Y + ((p.Y - r.Y) / r.Height * uv.Height);
        return new UIVertex(new Vector3(p, 0f), color, new Vector2(u, v));
    }

    /// <summary>Where the ray from <paramref name="centre"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, Vector2 centre, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var tx = d.X > 1e-6f ? (r.XMax - centre.X) / d.X : d.X < -1e-6f ? (r.XMin - centre.X) / d.X : float.PositiveInfinity;
        var ty = d.Y > 1e-6f ? (r.YMax - centre.Y) / d.Y : d.Y < -1e-6f ? (r.YMin - centre.Y) / d.Y : float.PositiveInfinity;
        var t = Math.Max(0f, Math.Min(tx, ty));
        var p = centre + (d * t);
        return new Vector2(Math.Clamp(p.X, r.XMin, r.XMax), Math.Clamp(p.Y, r.YMin, r.YMax));
    }
}
