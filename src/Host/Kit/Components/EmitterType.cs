namespace Playhouse.Host.Kit.Components;

/// <summary>How a 2D particle emitter moves its particles.</summary>
public enum EmitterType
{
    /// <summary>Particles fly out and are pulled by gravity, radial and tangential acceleration.</summary>
    GRAVITY = 0,

    /// <summary>Particles circle the emitter on a shrinking or growing radius.</summary>
    RADIAL = 1,
}
