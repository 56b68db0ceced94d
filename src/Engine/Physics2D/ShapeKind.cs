namespace Playhouse.Engine.Physics2D;

/// <summary>The kinds of shape an overlap test compares.</summary>
internal enum ShapeKind
{
    /// <summary>A single point (queries only).</summary>
    Point,

    /// <summary>A disc: centre and radius.</summary>
    Circle,

    /// <summary>A closed polygon, convex or not.</summary>
    Polygon,
}
