using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.Components;

namespace Playhouse.Host.Kit.Particles;

/// <summary>
/// Shows a <see cref="Particle2D"/> as a UI graphic: after each step the particle mesh goes to this object's
/// canvas renderer as one mesh, in the rectangle's local pixels. The graphic makes no mesh of its own and
/// catches no pointer. Nothing is created or advanced without a main texture.
/// </summary>
public sealed class Particle2DUI : Graphic
{
    private Particle2D? m_Particle2D;

    /// <summary>Factor on the frame time.</summary>
    public float speedScale = 1f;

    /// <summary>Whether the effect starts when the component starts.</summary>
    public bool playOnAwake = true;

    /// <summary>Seconds to wait before playing on start.</summary>
    public float delayPlay;

    /// <summary>Whether a looping effect starts full.</summary>
    public bool prewarm;

    /// <summary>Whether the object removes itself once a non-looping effect is over.</summary>
    public bool autoRemove;

    /// <summary>Where particles live.</summary>
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;

    /// <summary>Kept for templates; the rectangle is not sized to the effect.</summary>
    public bool rectTransAutosize = true;

    /// <summary>The description the parameters came from (kept for reference; not read here).</summary>
    public TextAsset? effectConfig;

    /// <summary>The emitter's parameters.</summary>
    public Particle2DConfig configValues = new();

    /// <summary>The emitter, once created.</summary>
    public Particle2D? Emitter => m_Particle2D;

    /// <summary>The picture particles show: the configuration's sprite texture, else its texture, else the material's.</summary>
    public Texture2D? mainTexture => configValues.sprite?.Texture ?? configValues.texture ?? Material?.MainTexture;

    /// <inheritdoc />
    public override Texture2D? MainTexture => mainTexture;

    /// <summary>Starts emitting (see <see cref="Particle2D.Play"/>).</summary>
    public void Play() => m_Particle2D?.Play();

    /// <summary>Stops emitting; with <paramref name="clear"/> the particles vanish at once.</summary>
    public void Stop(bool clear = false)
    {
        if (m_Particle2D is null)
        {
            return;
        }

        m_Particle2D.StopEmitting(clear);
        if (clear)
        {
            CanvasRenderer.Clear();
        }
    }

    /// <summary>Removes every particle and sets the emitter up again.</summary>
    public void ResetParticle()
    {
        m_Particle2D?.StopEmitting(clear: true);
        Init();
    }

    /// <summary>Sets the canvas renderer and the emitter up from the material, the main texture and <see cref="configValues"/>.</summary>
    public void Init()
    {
        var texture = mainTexture;
        var renderer = CanvasRenderer;
        renderer.Material = Material;
        renderer.Texture = texture;
        if (texture is null)
        {
            return;
        }

        m_Particle2D ??= new Particle2D();
        m_Particle2D.simulationSpace = simulationSpace;
        m_Particle2D.material = Material;
        m_Particle2D.Init(Transform, playOnAwake && delayPlay <= 0f);
        m_Particle2D.SetParticle2DConfigVO(configValues, prewarm);
    }

    /// <summary>Advances the emitter by this frame's time and hands its mesh to the canvas renderer.</summary>
    public void UpdateParticles()
    {
        var texture = mainTexture;
        if (texture is null || m_Particle2D?.mesh is null)
        {
            return;
        }

        m_Particle2D.simulationSpace = simulationSpace;
        m_Particle2D.material = Material;
        m_Particle2D.color = Color;
        if (m_Particle2D.config is { } config)
        {
            config.texture = texture;
        }

        m_Particle2D.AdvanceTime(Time.deltaTime * speedScale);
        var renderer = CanvasRenderer;
        if (m_Particle2D.isOver)
        {
            renderer.Clear();
        }
        else
        {
            renderer.SetMesh(m_Particle2D.vertices, m_Particle2D.uvs, m_Particle2D.colors, m_Particle2D.triangles);
        }
    }

    /// <summary>Hands material and texture over; an emitter that was never played shows nothing.</summary>
    public override void Rebuild()
    {
        base.Rebuild();
        if (m_Particle2D is not { isPlaying: true })
        {
            CanvasRenderer.Clear();
        }
    }

    /// <summary>The particle steps own the mesh.</summary>
    protected override void UpdateGeometry()
    {
    }

    /// <summary>The graphic has no geometry of its own.</summary>
    protected override void OnPopulateMesh(VertexHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        helper.Clear();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        RaycastTarget = false;
        if (configValues.texture is null && Material?.MainTexture is { } texture)
        {
            configValues.texture = texture;
        }

        Init();
        if (playOnAwake && delayPlay > 0f)
        {
            Invoke(nameof(Play), delayPlay);
        }
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        if (m_Particle2D is not { isPlaying: true } emitter)
        {
            return;
        }

        UpdateParticles();
        if (autoRemove && !configValues.isLooop && emitter.isOver)
        {
            EngineObject.Destroy(SceneObject);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Material = null;
        m_Particle2D?.Destroy();
        m_Particle2D = null;
        effectConfig = null;
    }
}
