using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Templates;
using Playhouse.Engine.World;
using Playhouse.Host.Kit.Components;

namespace Playhouse.Host.Kit.Particles;

/// <summary>
/// Shows a <see cref="Particle2D"/> in the scene: the whole effect is the one mesh of this object's mesh filter,
/// drawn by its mesh renderer with one draw command. Nothing is created or advanced without a material and a
/// main texture. The emitter steps after every frame's updates once it has been played.
/// </summary>
public sealed class Particle2DSystem : Behaviour
{
    [Serialized]
    private Material? m_Material;

    private MeshFilter? m_MeshFilter;
    private MeshRenderer? m_MeshRenderer;

    [Serialized]
    private string m_SortingLayerName = "Default";

    [Serialized]
    private int m_SortingOrder;

    private Particle2D? m_Particle2D;

    /// <summary>Tint applied to every particle.</summary>
    public Color color = Color.White;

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

    /// <summary>The description the parameters came from (kept for reference; not read here).</summary>
    public TextAsset? effectConfig;

    /// <summary>The emitter's parameters.</summary>
    public Particle2DConfig configValues = new();

    /// <summary>The emitter, once created.</summary>
    public Particle2D? Emitter => m_Particle2D;

    /// <summary>The material; setting it also sets the renderer's shared material.</summary>
    public Material? material
    {
        get => m_Material;
        set
        {
            m_Material = value;
            meshRenderer.SharedMaterial = value;
        }
    }

    /// <summary>The mesh filter of this object, added when missing.</summary>
    public MeshFilter meshFilter => m_MeshFilter.Exists() ? m_MeshFilter : m_MeshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();

    /// <summary>The mesh renderer of this object, added when missing.</summary>
    public MeshRenderer meshRenderer => m_MeshRenderer.Exists() ? m_MeshRenderer : m_MeshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();

    /// <summary>Sorting layer of the renderer.</summary>
    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set
        {
            m_SortingLayerName = value;
            meshRenderer.SortingLayerName = value;
        }
    }

    /// <summary>Order within the sorting layer.</summary>
    public int sortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            meshRenderer.SortingOrder = value;
        }
    }

    /// <summary>The picture particles show: the configuration's sprite texture, else its texture, else the material's.</summary>
    public Texture2D? mainTexture => configValues.sprite?.Texture ?? configValues.texture ?? m_Material?.MainTexture;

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
    }

    /// <summary>Removes every particle and sets the emitter up again.</summary>
    public void ResetParticle()
    {
        m_Particle2D?.StopEmitting(clear: true);
        Init();
    }

    /// <summary>Sets the renderer and the emitter up from the material, the main texture and <see cref="configValues"/>.</summary>
    public void Init()
    {
        var renderer = meshRenderer;
        renderer.SortingLayerName = m_SortingLayerName;
        renderer.SortingOrder = m_SortingOrder;
        m_Material ??= renderer.SharedMaterial;
        var texture = mainTexture;
        if (m_Material is null || texture is null)
        {
            return;
        }

        m_Particle2D ??= new Particle2D();
        m_Particle2D.simulationSpace = simulationSpace;
        m_Particle2D.material = m_Material;
        m_Particle2D.Init(Transform, playOnAwake && delayPlay <= 0f);
        m_Particle2D.SetParticle2DConfigVO(configValues, prewarm);
        renderer.SharedMaterial = m_Material;
        meshFilter.SharedMesh = m_Particle2D.mesh;
        var block = new MaterialPropertyBlock();
        block.SetTexture(Material.MainTextureProperty, texture);
        renderer.SetPropertyBlock(block);
    }

    /// <summary>Advances the emitter by this frame's time.</summary>
    public void UpdateParticles()
    {
        var texture = mainTexture;
        if (m_Material is null || texture is null || m_Particle2D?.mesh is null)
        {
            return;
        }

        meshRenderer.Enabled = !m_Particle2D.isOver;
        m_Particle2D.simulationSpace = simulationSpace;
        m_Particle2D.material = m_Material;
        m_Particle2D.color = color;
        if (m_Particle2D.config is { } config)
        {
            config.texture = texture;
        }

        m_Particle2D.AdvanceTime(Time.deltaTime * speedScale);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _ = meshFilter;
        _ = meshRenderer;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (configValues.texture is null && m_Material?.MainTexture is { } texture)
        {
            configValues.texture = texture;
        }
        else if (configValues.texture is null && m_Material is null && meshRenderer.SharedMaterial?.MainTexture is { } shared)
        {
            configValues.texture = shared;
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
    protected override void OnEnable() => meshRenderer.Enabled = true;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (m_MeshRenderer.Exists())
        {
            m_MeshRenderer.Enabled = false;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        m_Particle2D?.Destroy();
        m_Particle2D = null;
        m_Material = null;
        effectConfig = null;
    }
}
