namespace Playhouse.Host.Kit.Particles;

/// <summary>Where the particles of a 2D emitter live.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were emitted in the world when the emitter's transform moves on.</summary>
    World = 0,

    /// <summary>Particles move with the emitter's transform.</summary>
    Self = 1,
}
