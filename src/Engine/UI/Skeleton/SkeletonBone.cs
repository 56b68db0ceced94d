namespace Playhouse.Engine.UI.Skeleton;

/// <summary>
/// A looping idle motion of one part of a <see cref="SkeletonGraphic"/>, set from templates. The part drifts on
/// an ellipse of <see cref="moveX"/> by <see cref="moveY"/> units, rocks by <see cref="rotate"/> degrees and
/// breathes by <see cref="scale"/> (a fraction of its size), once per <see cref="period"/> seconds.
/// </summary>
public sealed class SkeletonBone
{
    /// <summary>Path of the moved object below the skeleton ("images/balloon").</summary>
    public string target = string.Empty;

    /// <summary>Horizontal drift in local units (either side of the rest position).</summary>
    public float moveX;

    /// <summary>Vertical drift in local units (either side of the rest position).</summary>
    public float moveY;

    /// <summary>Rocking about the z axis in degrees (either side).</summary>
    public float rotate;

    /// <summary>Breathing as a fraction of the rest scale (0.03 swells and shrinks by 3 %).</summary>
    public float scale;

    /// <summary>Seconds for one full cycle; at least 0.1.</summary>
    public float period = 3f;

    /// <summary>Where in its cycle the motion starts, as a fraction of the period, so parts do not move in step.</summary>
    public float phase;
}
