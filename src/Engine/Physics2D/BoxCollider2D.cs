using System.Numerics;

namespace Playhouse.Engine.Physics2D;

/// <summary>A rectangle collider of <see cref="Size"/> centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private readonly Vector2[] _local = new Vector2[4];
    private readonly Vector2[] _world = new Vector2[4];

    /// <summary>Width and height in local units; (1, 1) by default.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override WorldShape BuildWorldShape()
    {
        var h = Size * 0.5f;
        _local[0] = new Vector2(-h.X, -h.Y);
        _local[1] = new Vector2(h.X, -h.Y);
        _local[2] = new Vector2(h.X, h.Y);
        _local[3] = new Vector2(-h.X, h.Y);
        ToWorld(_local, _world);
        return WorldShape.Polygon(_world, 4, convex: true);
    }
}
