using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Host.Kit.Components;

/// <summary>
/// The parameters of a 2D particle emitter, with the defaults of a loose orange fountain. Colours are RGBA in 0 … 1,
/// angles in radians (the default emission angle −4.7123 is −270°, straight up).
/// </summary>
public sealed class Particle2DConfig
{
    /// <summary>The particle image.</summary>
    public Sprite? sprite;

    /// <summary>The particle texture, when no sprite is given.</summary>
    public Texture2D? texture;

    /// <summary>How particles move.</summary>
    public EmitterType emitterType;

    /// <summary>Most particles alive at once.</summary>
    public int maxParticles;

    /// <summary>Random spread of the emission point along x.</summary>
    public float emitterXVariance;

    /// <summary>Random spread of the emission point along y.</summary>
    public float emitterYVariance;

    /// <summary>Seconds the emitter runs.</summary>
    public float defaultDuration;

    /// <summary>Whether the emitter starts again when its duration ends.</summary>
    public bool isLooop;

    /// <summary>Seconds a particle lives.</summary>
    public float lifespan;

    /// <summary>Random spread of <see cref="lifespan"/>.</summary>
    public float lifespanVariance;

    /// <summary>Size at birth.</summary>
    public float startSize;

    /// <summary>Random spread of <see cref="startSize"/>.</summary>
    public float startSizeVariance;

    /// <summary>Size at death.</summary>
    public float endSize;

    /// <summary>Random spread of <see cref="endSize"/>.</summary>
    public float endSizeVariance;

    /// <summary>Direction of emission in radians.</summary>
    public float emitAngle;

    /// <summary>Random spread of <see cref="emitAngle"/>.</summary>
    public float emitAngleVariance;

    /// <summary>Rotation at birth in radians.</summary>
    public float startRotation;

    /// <summary>Random spread of <see cref="startRotation"/>.</summary>
    public float startRotationVariance;

    /// <summary>Whether particles turn towards <see cref="endRotation"/> over their life.</summary>
    public bool enableEndRotation;

    /// <summary>Rotation at death in radians.</summary>
    public float endRotation;

    /// <summary>Random spread of <see cref="endRotation"/>.</summary>
    public float endRotationVariance;

    /// <summary>Speed at birth (gravity mode).</summary>
    public float speed;

    /// <summary>Random spread of <see cref="speed"/>.</summary>
    public float speedVariance;

    /// <summary>Gravity along x (gravity mode).</summary>
    public float gravityX;

    /// <summary>Gravity along y (gravity mode).</summary>
    public float gravityY;

    /// <summary>Acceleration away from the emitter (gravity mode).</summary>
    public float radialAcceleration;

    /// <summary>Random spread of <see cref="radialAcceleration"/>.</summary>
    public float radialAccelerationVariance;

    /// <summary>Acceleration across the radius (gravity mode).</summary>
    public float tangentialAcceleration;

    /// <summary>Random spread of <see cref="tangentialAcceleration"/>.</summary>
    public float tangentialAccelerationVariance;

    /// <summary>Radius at birth (radial mode).</summary>
    public float maxRadius;

    /// <summary>Random spread of <see cref="maxRadius"/>.</summary>
    public float maxRadiusVariance;

    /// <summary>Radius at death (radial mode).</summary>
    public float minRadius;

    /// <summary>Random spread of <see cref="minRadius"/>.</summary>
    public float minRadiusVariance;

    /// <summary>Turn around the emitter in radians per second (radial mode).</summary>
    public float rotatePerSecond;

    /// <summary>Random spread of <see cref="rotatePerSecond"/>.</summary>
    public float rotatePerSecondVariance;

    /// <summary>Colour at birth.</summary>
    public Color startColor;

    /// <summary>Random spread of <see cref="startColor"/>, per channel.</summary>
    public Color startColorVariance;

    /// <summary>Colour at death.</summary>
    public Color endColor;

    /// <summary>Random spread of <see cref="endColor"/>, per channel.</summary>
    public Color endColorVariance;

    /// <summary>Whether <see cref="lifeColors"/> colours particles in place of the start and end colours.</summary>
    public bool enableLifeColor;

    /// <summary>Colour over life, used when <see cref="enableLifeColor"/> is set.</summary>
    public Gradient? lifeColors;

    /// <summary>Creates a record with the defaults.</summary>
    public Particle2DConfig()
    {
        emitterType = EmitterType.GRAVITY;
        maxParticles = 500;
        defaultDuration = 1f;
        isLooop = true;
        lifespan = 2f;
        lifespanVariance = 1.9f;
        startSize = 70f;
        startSizeVariance = 49.53f;
        endSize = 10f;
        endSizeVariance = 5f;
        emitAngle = -4.7123f;
        emitAngleVariance = -0.0349f;
        enableEndRotation = true;
        speed = 100f;
        speedVariance = 30f;
        maxRadius = 100f;
        startColor = new Color(1f, 0.3593508f, 0f, 0.61960787f);
        startColorVariance = new Color(0f, 0f, 0f, 0f);
        endColor = new Color(1f, 0.3593508f, 0f, 1f);
        endColorVariance = new Color(0f, 0f, 0f, 0f);
    }
}
