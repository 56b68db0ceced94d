using System.Numerics;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Tweening;

/// <summary>Unclamped interpolation: eased progress overshoots 0..1 for Back and Elastic, and the value must follow.</summary>
internal static class TweenMath
{
    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    public static Color Lerp(Color a, Color b, float t) =>
        new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));

    /// <summary>
    /// Spherical interpolation along the shorter arc between the two orientations (q and -q are the same
    /// orientation, so the end is flipped when it lies on the far side).
    /// </summary>
    public static Quaternion SlerpShortest(Quaternion a, Quaternion b, float t)
    {
        var dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }

        if (dot > 0.9995f)
        {
            // Nearly the same orientation: the arc is too small for a stable sine ratio.
            return Quaternion.Normalize(new Quaternion(
                Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t), Lerp(a.Z, b.Z, t), Lerp(a.W, b.W, t)));
        }

        var theta = MathF.Acos(Math.Min(dot, 1f));
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize((a * wa) + (b * wb));
    }
}
