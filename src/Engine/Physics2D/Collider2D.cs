using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.World;

namespace Playhouse.Engine.Physics2D;

/// <summary>
/// Base of the 2D colliders: a shape in the object's local x/y plane, moved by <see cref="Offset"/> and then
/// placed in the world by the transform (position, z rotation, lossy scale, and the parents'). Only colliders
/// that are enabled on an active object take part in the <see cref="Physics2D"/> queries; their layer is the
/// scene object's layer and their depth the world z of the transform.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private protected Collider2D()
    {
    }

    /// <summary>Shift of the shape in local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Marks the collider as a trigger. Overlap queries find triggers and solid colliders alike.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The layer of the scene object (0..31).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world z of the transform, compared with the depth range of the queries.</summary>
    public float Depth => Transform.Position.Z;

    /// <summary>The box holding the shape in world space (z is the depth, with no thickness).</summary>
    public Bounds Bounds
    {
        get
        {
            var shape = BuildWorldShape();
            var depth = Depth;
            if (shape.Kind == ShapeKind.Circle)
            {
                return new Bounds(new Vector3(shape.Center, depth), new Vector3(shape.Radius, shape.Radius, 0f));
            }

            var points = shape.Points;
            if (points.IsEmpty)
            {
                var origin = Transform.TransformPoint(new Vector3(Offset, 0f));
                return new Bounds(origin with { Z = depth }, Vector3.Zero);
            }

            var min = points[0];
            var max = points[0];
            foreach (var p in points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return Bounds.FromMinMax(new Vector3(min, depth), new Vector3(max, depth));
        }
    }

    /// <summary>True when the world point lies inside the shape or on its outline.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var shape = BuildWorldShape();
        return Geometry2D.Overlaps(WorldShape.Point(point), shape);
    }

    /// <summary>The shape in world space at this moment.</summary>
    internal abstract WorldShape BuildWorldShape();

    /// <summary>Joins the physics world.</summary>
    protected sealed override void OnEnable() => LoopList<Collider2D>.For(SceneObject.Loop).Add(this);

    /// <summary>Leaves the physics world.</summary>
    protected sealed override void OnDisable() => LoopList<Collider2D>.For(SceneObject.Loop).Remove(this);

    /// <summary>Transforms local points (after the offset) into <paramref name="into"/>.</summary>
    private protected void ToWorld(ReadOnlySpan<Vector2> local, Vector2[] into)
    {
        var m = Transform.LocalToWorld;
        var offset = Offset;
        for (var i = 0; i < local.Length; i++)
        {
            var p = local[i] + offset;
            into[i] = new Vector2((p.X * m.M11) + (p.Y * m.M21) + m.M41, (p.X * m.M12) + (p.Y * m.M22) + m.M42);
        }
    }

    /// <summary>The largest of the x and y world scale, which is how a circle's radius grows.</summary>
    private protected float RadiusScale()
    {
        var s = Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}
