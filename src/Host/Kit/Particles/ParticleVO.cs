using Playhouse.Engine.Mathematics;

namespace Playhouse.Host.Kit.Particles;

/// <summary>The drawn state of one particle.</summary>
public class ParticleVO
{
    /// <summary>Horizontal position.</summary>
    public float x;

    /// <summary>Vertical position.</summary>
    public float y;

    /// <summary>Size factor of the quad against the texture size.</summary>
    public float scale = 1f;

    /// <summary>Rotation, radians.</summary>
    public float rotation;

    /// <summary>Colour drawn.</summary>
    public Color color = Color.White;

    /// <summary>Seconds lived.</summary>
    public float currentTime;

    /// <summary>Seconds to live.</summary>
    public float totalTime = 1f;
}
