using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Host.Kit.Particles;

/// <summary>
/// The parameters of a 2D particle emitter, created with the defaults of a small orange flame. Colours are RGBA
/// in 0 … 1; angles are in radians (the default emission angle −4.7123 is −270°, straight up). Each "variance"
/// widens its value to value ± variance.
/// </summary>
public sealed class Particle2DConfig
{
    /// <summary>Sprite the particles show; its rectangle sets the quad size and UVs.</summary>
    public Sprite? sprite;

    /// <summary>Texture the particles show when there is no sprite.</summary>
    public Texture2D? texture;

    /// <summary>Gravity or radial motion.</summary>
    public EmitterType emitterType = EmitterType.GRAVITY;

    /// <summary>Number of particle slots.</summary>
    public int maxParticles = 500;

    /// <summary>Horizontal spread of the start position.</summary>
    public float emitterXVariance;

    /// <summary>Vertical spread of the start position.</summary>
    public float emitterYVariance;

    /// <summary>Seconds of emission when the emitter does not loop.</summary>
    public float defaultDuration = 1f;

    /// <summary>Whether the emitter emits without end.</summary>
    public bool isLooop = true;

    /// <summary>Seconds a particle lives.</summary>
    public float lifespan = 2f;

    /// <summary>Spread of <see cref="lifespan"/>.</summary>
    public float lifespanVariance = 1.9f;

    /// <summary>Size at birth, in pixels.</summary>
    public float startSize = 70f;

    /// <summary>Spread of <see cref="startSize"/>.</summary>
    public float startSizeVariance = 49.53f;

    /// <summary>Size at death, in pixels.</summary>
    public float endSize = 10f;

    /// <summary>Spread of <see cref="endSize"/>.</summary>
    public float endSizeVariance = 5f;

    /// <summary>Direction of emission, radians.</summary>
    public float emitAngle = -4.7123f;

    /// <summary>Spread of <see cref="emitAngle"/>.</summary>
    public float emitAngleVariance = -0.0349f;

    /// <summary>Rotation at birth, radians.</summary>
    public float startRotation;

    /// <summary>Spread of <see cref="startRotation"/>.</summary>
    public float startRotationVariance;

    /// <summary>Whether particles turn from the start to the end rotation over their life.</summary>
    public bool enableEndRotation = true;

    /// <summary>Rotation at death, radians.</summary>
    public float endRotation;

    /// <summary>Spread of <see cref="endRotation"/>.</summary>
    public float endRotationVariance;

    /// <summary>Start speed, pixels per second (gravity mode).</summary>
    public float speed = 100f;

    /// <summary>Spread of <see cref="speed"/>.</summary>
    public float speedVariance = 30f;

    /// <summary>Horizontal gravity, pixels per second² (gravity mode).</summary>
    public float gravityX;

    /// <summary>Vertical gravity, pixels per second² (gravity mode).</summary>
    public float gravityY;

    /// <summary>Acceleration away from the start point (gravity mode).</summary>
    public float radialAcceleration;

    /// <summary>Spread of <see cref="radialAcceleration"/>.</summary>
    public float radialAccelerationVariance;

    /// <summary>Acceleration across the line to the start point (gravity mode).</summary>
    public float tangentialAcceleration;

    /// <summary>Spread of <see cref="tangentialAcceleration"/>.</summary>
    public float tangentialAccelerationVariance;

    /// <summary>Radius at birth (radial mode).</summary>
    public float maxRadius = 100f;

    /// <summary>Spread of <see cref="maxRadius"/>.</summary>
    public float maxRadiusVariance;

    /// <summary>Radius at death (radial mode).</summary>
    public float minRadius;

    /// <summary>Spread of <see cref="minRadius"/>.</summary>
    public float minRadiusVariance;

    /// <summary>Turning speed around the emitter, radians per second (radial mode).</summary>
    public float rotatePerSecond;

    /// <summary>Spread of <see cref="rotatePerSecond"/>.</summary>
    public float rotatePerSecondVariance;

    /// <summary>Colour at birth.</summary>
    public Color startColor = new(1f, 0.3593508f, 0f, 0.61960787f);

    /// <summary>Per-channel spread of <see cref="startColor"/>.</summary>
    public Color startColorVariance = new(0f, 0f, 0f, 0f);

    /// <summary>Colour at death.</summary>
    public Color endColor = new(1f, 0.3593508f, 0f, 1f);

    /// <summary>Per-channel spread of <see cref="endColor"/>.</summary>
    public Color endColorVariance = new(0f, 0f, 0f, 0f);

    /// <summary>Whether <see cref="lifeColors"/> tints particles over their life.</summary>
    public bool enableLifeColor;

    /// <summary>Tint over a particle's life (0 at birth, 1 at death).</summary>
    public ColorGradient? lifeColors;
}
