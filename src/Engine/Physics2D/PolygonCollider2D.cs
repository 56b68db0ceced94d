using System.Numerics;

namespace Playhouse.Engine.Physics2D;

/// <summary>
/// A closed polygon collider through <see cref="Points"/> (local units, before the offset). Concave outlines are
/// fine; fewer than three points overlap nothing.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points =
    [
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    ];

    private Vector2[] _world = new Vector2[4];
    private bool _convex = true;

    /// <summary>The outline in order, as a copy; setting it copies the given points. A unit square by default.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _points = (Vector2[])value.Clone();
            _convex = Geometry2D.IsConvex(_points);
            if (_world.Length < _points.Length)
            {
                _world = new Vector2[_points.Length];
            }
        }
    }

    /// <summary>Number of points of the outline.</summary>
    public int PointCount => _points.Length;

    /// <summary>One point of the outline, in local units before the offset.</summary>
    public Vector2 GetPoint(int index) => _points[index];

    internal override WorldShape BuildWorldShape()
    {
        ToWorld(_points, _world);
        return WorldShape.Polygon(_world, _points.Length, _convex);
    }
}
