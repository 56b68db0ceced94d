namespace Playhouse.Host.Kit.Drag;

/// <summary>Shape of the area in which a <see cref="UIDrag"/> looks for drop targets.</summary>
public enum TriggerType
{
    /// <summary>A single point.</summary>
    Point = 0,

    /// <summary>A circle of <see cref="UIDrag.triggerRadius"/>.</summary>
    Circle = 1,

    /// <summary>A box of half size <see cref="UIDrag.triggerRange"/>, turned with the trigger transform.</summary>
    Range = 2,
}
