using Playhouse.Engine.Mathematics;

namespace Playhouse.Host.Kit.Particles;

/// <summary>A particle with the motion and change rates the emitter drew for it at birth.</summary>
public class PDParticle : ParticleVO
{
    /// <summary>Current colour.</summary>
    public Color colorArgb;

    /// <summary>Colour change per second.</summary>
    public Color colorArgbDelta;

    /// <summary>Horizontal emission origin.</summary>
    public float startX;

    /// <summary>Vertical emission origin.</summary>
    public float startY;

    /// <summary>Horizontal velocity (gravity mode).</summary>
    public float velocityX;

    /// <summary>Vertical velocity (gravity mode).</summary>
    public float velocityY;

    /// <summary>Acceleration away from the origin (gravity mode).</summary>
    public float radialAcceleration;

    /// <summary>Acceleration across the line to the origin (gravity mode).</summary>
    public float tangentialAcceleration;

    /// <summary>Distance from the emitter (radial mode).</summary>
    public float emitRadius;

    /// <summary>Change of <see cref="emitRadius"/> per second.</summary>
    public float emitRadiusDelta;

    /// <summary>Angle around the emitter, radians (radial mode).</summary>
    public float emitRotation;

    /// <summary>Change of <see cref="emitRotation"/>, radians per second.</summary>
    public float emitRotationDelta;

    /// <summary>Change of the drawn rotation, radians per second.</summary>
    public float rotationDelta;

    /// <summary>Change of the scale per second.</summary>
    public float scaleDelta;
}
