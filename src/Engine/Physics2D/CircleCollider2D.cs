using System.Numerics;

namespace Playhouse.Engine.Physics2D;

/// <summary>
/// A disc collider of <see cref="Radius"/> around the offset. The radius grows with the larger of the x and y
/// world scale, so the shape stays a circle under any scale.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    private readonly Vector2[] _centre = new Vector2[1];

    /// <summary>Radius in local units; 0.5 by default.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape BuildWorldShape()
    {
        ToWorld([Vector2.Zero], _centre);
        return WorldShape.Circle(_centre[0], MathF.Abs(Radius) * RadiusScale());
    }
}
