using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.World;
using Playhouse.Host.Kit.Components;

namespace Playhouse.Host.Kit.Particles;

/// <summary>
/// The 2D particle simulation: emission at a steady rate, motion in gravity or radial mode, colour, size and
/// rotation over life, and one mesh holding a quad per particle slot. Dead particles are swapped with the last
/// live one, so the live ones are always the first <see cref="numParticles"/> slots and a step costs time
/// linear in them. <see cref="Particle2DSystem"/> and <see cref="Particle2DUI"/> show it in the world and in the UI.
/// </summary>
public class Particle2D
{
    /// <summary>Upper bound of <see cref="capacity"/>: four vertices per slot stay within 16-bit indices.</summary>
    public const int MAX_NUM_PARTICLES = 16383;

    /// <summary>The emission time that means "without end".</summary>
    public const float Endless = float.MaxValue;

    private const float DepthStep = 0.00001f;

    /// <summary>The mesh, one quad (4 vertices, 2 triangles) per slot.</summary>
    protected Mesh? m_Mesh;

    /// <summary>Vertex positions, 4 per slot.</summary>
    protected Vector3[] m_Vertices = [];

    /// <summary>Texture coordinates, 4 per slot.</summary>
    protected Vector2[] m_Uvs = [];

    /// <summary>Vertex colours, 4 per slot.</summary>
    protected Color32[] m_Colors = [];

    /// <summary>Triangle indices, 6 per slot.</summary>
    protected int[] m_Triangles = [];

    /// <summary>UVs of the quad corners: top left, bottom left, bottom right, top right.</summary>
    protected Vector2[] m_CellUv = new Vector2[4];

    /// <summary>The slots; the first <see cref="m_NumParticles"/> are alive.</summary>
    protected PDParticle[] m_Particles = [];

    /// <summary>Emission time accumulator: a particle starts for each 1 / <see cref="emissionRate"/> seconds of it.</summary>
    protected float m_FrameTime;

    /// <summary>Live particles.</summary>
    protected int m_NumParticles;

    /// <summary>Slots.</summary>
    protected int m_Capacity = 100;

    /// <summary>Mesh bounds: centred on the transform, 10,000 wide and high.</summary>
    protected Bounds m_bounds = new(Vector3.Zero, new Vector3(5000f, 5000f, 0.05f));

    /// <summary>Parameters.</summary>
    protected Particle2DConfig? m_particleConfigVO;

    /// <summary>The owner's transform.</summary>
    protected Transform? m_transform;

    /// <summary>No particle was alive at the last time step.</summary>
    protected bool m_isOver;

    /// <summary><see cref="Play"/> was called or the emitter started playing.</summary>
    protected bool m_IsPlayed;

    /// <summary>Particles started per second.</summary>
    public float emissionRate = 10f;

    /// <summary>Remaining emission time in seconds; <see cref="Endless"/> emits without end.</summary>
    public float emissionTime;

    /// <summary>Horizontal emitter position.</summary>
    public float emitterX;

    /// <summary>Vertical emitter position.</summary>
    public float emitterY;

    /// <summary>Tint applied to every particle.</summary>
    public Color color = Color.White;

    /// <summary>The material in use (the components draw with it).</summary>
    public Material? material;

    /// <summary>Where particles live.</summary>
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;

    /// <summary>Called when emission has ended and the last particle has died.</summary>
    public Action? OnComplete;

    /// <summary>Where the random draws come from; replace it to replay a run.</summary>
    public RandomSource random = RandomSource.Shared;

    /// <summary>Vertex positions of the mesh (the live array).</summary>
    public Vector3[] vertices => m_Vertices;

    /// <summary>Texture coordinates of the mesh (the live array).</summary>
    public Vector2[] uvs => m_Uvs;

    /// <summary>Vertex colours of the mesh (the live array).</summary>
    public Color32[] colors => m_Colors;

    /// <summary>Triangle indices of the mesh (the live array).</summary>
    public int[] triangles => m_Triangles;

    /// <summary>The parameters, once set.</summary>
    public Particle2DConfig? config => m_particleConfigVO;

    /// <summary>No particle was alive at the last time step.</summary>
    public bool isOver => m_isOver;

    /// <summary><see cref="Play"/> was called or the emitter started playing.</summary>
    public bool isPlaying => m_IsPlayed;

    /// <summary>Width of the particle picture: the sprite's rectangle, else the texture, else 2.</summary>
    public float textureWidth => m_particleConfigVO?.sprite is { } s ? s.Rect.Width
        : m_particleConfigVO?.texture is { } t ? t.Width : 2f;

    /// <summary>Height of the particle picture: the sprite's rectangle, else the texture, else 2.</summary>
    public float textureHeight => m_particleConfigVO?.sprite is { } s ? s.Rect.Height
        : m_particleConfigVO?.texture is { } t ? t.Height : 2f;

    /// <summary>True while particles are being started.</summary>
    public bool isEmitting => emissionTime > 0f && emissionRate > 0f;

    /// <summary>Live particles.</summary>
    public int numParticles => m_NumParticles;

    /// <summary>The mesh holding every quad.</summary>
    public Mesh? mesh => m_Mesh;

    /// <summary>The box the mesh is drawn in, centred on the transform's position.</summary>
    public Bounds bounds => m_bounds;

    /// <summary>
    /// Number of slots, 0 … <see cref="MAX_NUM_PARTICLES"/>. Setting it drops every particle, allocates fresh
    /// slots, rebuilds the mesh and, when the life span is positive, sets the rate that keeps the slots full.
    /// </summary>
    public int capacity
    {
        get => m_Capacity;
        set
        {
            var n = Math.Clamp(value, 0, MAX_NUM_PARTICLES);
            m_Capacity = n;
            m_Particles = new PDParticle[n];
            for (var i = 0; i < n; i++)
            {
                m_Particles[i] = CreateParticle();
            }

            // The old particles are gone with their slots.
            m_NumParticles = 0;
            UpdateMesh();
            if (m_particleConfigVO is { lifespan: > 0f } c)
            {
                emissionRate = n / c.lifespan;
            }
        }
    }

    /// <summary>
    /// Binds the emitter to <paramref name="trans"/> and creates its mesh; with <paramref name="isPlayOnAwake"/>
    /// it starts emitting without end.
    /// </summary>
    public void Init(Transform? trans, bool isPlayOnAwake = true)
    {
        m_transform = trans;
        if (m_Mesh.Exists())
        {
            EngineObject.DestroyNow(m_Mesh);
        }

        m_Mesh = new Mesh("Particle2D");
        m_Mesh.MarkDynamic();
        m_FrameTime = 0f;
        emitterX = 0f;
        emitterY = 0f;
        if (isPlayOnAwake)
        {
            emissionTime = Endless;
            m_IsPlayed = true;
        }

        emissionRate = 10f;
        m_bounds = m_bounds with { Center = trans?.Position ?? Vector3.Zero };
        if (m_Particles.Length != m_Capacity)
        {
            capacity = m_Capacity;
        }
        else
        {
            UpdateMesh();
        }
    }

    /// <summary>
    /// Takes <paramref name="config"/>: emission time, capacity and rate follow from it. With
    /// <paramref name="prewarm"/> a looping effect is advanced by about one life span while the loop runs, so it starts full.
    /// </summary>
    public void SetParticle2DConfigVO(Particle2DConfig config, bool prewarm = false)
    {
        ArgumentNullException.ThrowIfNull(config);
        m_particleConfigVO = config;
        emissionTime = config.isLooop ? Endless : config.defaultDuration;
        capacity = config.maxParticles;
        if (config.lifespan > 0f)
        {
            emissionRate = capacity / config.lifespan;
        }

        if (EngineLoop.Current is not null && prewarm && config.isLooop)
        {
            AdvanceTime(Math.Max(0f, Vary(config.lifespan, config.lifespanVariance)));
        }
    }

    /// <summary>
    /// Starts emitting: for <paramref name="duration"/> seconds when it is finite, else without end for a looping
    /// configuration and for its default duration otherwise. An emitter whose rate is 0 only counts as played.
    /// </summary>
    public void Play(float duration = float.NaN)
    {
        m_IsPlayed = true;
        if (emissionRate == 0f)
        {
            return;
        }

        emissionTime = float.IsFinite(duration) ? duration
            : m_particleConfigVO is { isLooop: false } c ? c.defaultDuration
            : Endless;
    }

    /// <summary>Stops emitting; live particles age out unless <paramref name="clearParticles"/> removes them at once.</summary>
    public void Stop(bool clearParticles = false)
    {
        emissionTime = 0f;
        if (clearParticles)
        {
            Clear();
        }
    }

    /// <summary>Ends emission; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void StopEmitting(bool clear)
    {
        emissionTime = 0f;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every particle and collapses every quad.</summary>
    public void Clear()
    {
        m_NumParticles = 0;
        for (var i = 0; i < m_Capacity; i++)
        {
            Collapse(i);
        }

        m_Mesh?.SetVertices(m_Vertices);
        ApplyBounds();
    }

    /// <summary>Starts up to <paramref name="count"/> particles at once, each already part-way through its life.</summary>
    public void Populate(int count)
    {
        if (m_particleConfigVO is null)
        {
            return;
        }

        var n = Math.Min(count, m_Capacity - m_NumParticles);
        for (var k = 0; k < n; k++)
        {
            var p = m_Particles[m_NumParticles];
            InitParticle(p);
            if (p.totalTime > 0f)
            {
                AdvanceParticle(p, random.NextFloat() * p.totalTime);
                m_NumParticles++;
            }
        }
    }

    /// <summary>Ages the particles, starts new ones and rewrites the mesh.</summary>
    public void AdvanceTime(float passedTime)
    {
        Age(passedTime);
        Emit(passedTime);
        Draw();
    }

    /// <summary>Rebuilds vertices, UVs, colours and triangles for the current capacity and hands them to the mesh.</summary>
    public void UpdateMesh()
    {
        var n = m_Capacity;
        m_Vertices = new Vector3[n * 4];
        m_Uvs = new Vector2[n * 4];
        m_Colors = new Color32[n * 4];
        m_Triangles = new int[n * 6];
        ComputeCellUv();
        var white = new Color32(255, 255, 255, 255);
        for (var i = 0; i < n; i++)
        {
            var v = i * 4;
            var z = -v * DepthStep;
            for (var k = 0; k < 4; k++)
            {
                m_Vertices[v + k] = new Vector3(0f, 0f, z);
                m_Uvs[v + k] = m_CellUv[k];
                m_Colors[v + k] = white;
            }

            var t = i * 6;
            m_Triangles[t] = v + 2;
            m_Triangles[t + 1] = v + 1;
            m_Triangles[t + 2] = v;
            m_Triangles[t + 3] = v;
            m_Triangles[t + 4] = v + 3;
            m_Triangles[t + 5] = v + 2;
        }

        if (m_Mesh is null)
        {
            return;
        }

        m_Mesh.Clear();
        m_Mesh.SetVertices(m_Vertices);
        m_Mesh.SetUVs(m_Uvs);
        m_Mesh.SetColors(m_Colors);
        m_Mesh.SetTriangles(m_Triangles);
        ApplyBounds();
    }

    /// <summary>Recomputes the corner UVs from the sprite (or the whole texture) and rewrites every vertex UV.</summary>
    public void UpdateUV()
    {
        ComputeCellUv();
        for (var v = 0; v < m_Uvs.Length; v++)
        {
            m_Uvs[v] = m_CellUv[v & 3];
        }

        m_Mesh?.SetUVs(m_Uvs);
    }

    /// <summary>Sets x and y of vertex <paramref name="index"/>, keeping its depth.</summary>
    public void SetVertex(int index, float x, float y)
    {
        m_Vertices[index].X = x;
        m_Vertices[index].Y = y;
    }

    /// <summary>Drops the mesh, the arrays, the transform and the configuration.</summary>
    public void Destroy()
    {
        if (m_Mesh.Exists())
        {
            EngineObject.DestroyNow(m_Mesh);
        }

        m_Mesh = null;
        m_Vertices = [];
        m_Uvs = [];
        m_Colors = [];
        m_Triangles = [];
        m_Particles = [];
        m_NumParticles = 0;
        m_Capacity = 0;
        m_transform = null;
        m_particleConfigVO = null;
    }

    /// <summary>Makes the particle object of one slot.</summary>
    protected virtual PDParticle CreateParticle() => new();

    /// <summary>Gives <paramref name="particle"/> a fresh life drawn from the configuration; a drawn life of 0 or less leaves its total time 0.</summary>
    protected virtual void InitParticle(PDParticle particle)
    {
        ArgumentNullException.ThrowIfNull(particle);
        var c = m_particleConfigVO!;
        var life = Vary(c.lifespan, c.lifespanVariance);
        particle.currentTime = 0f;
        particle.totalTime = Math.Max(life, 0f);
        if (!(life > 0f))
        {
            return;
        }

        var ox = emitterX;
        var oy = emitterY;
        if (FollowsWorld(c))
        {
            // World position of the emitter point: the particle stays there when the transform moves on.
            var o = m_transform!.TransformPoint(new Vector3(emitterX, emitterY, 0f));
            ox = o.X;
            oy = o.Y;
        }

        particle.x = Vary(ox, c.emitterXVariance);
        particle.y = Vary(oy, c.emitterYVariance);
        particle.startX = ox;
        particle.startY = oy;

        var angle = Vary(c.emitAngle, c.emitAngleVariance);
        var speed = Vary(c.speed, c.speedVariance);
        particle.velocityX = MathF.Cos(angle) * speed;
        particle.velocityY = MathF.Sin(angle) * speed;

        particle.emitRadius = Vary(c.maxRadius, c.maxRadiusVariance);
        particle.emitRadiusDelta = (Vary(c.minRadius, c.minRadiusVariance) - particle.emitRadius) / life;
        particle.emitRotation = Vary(c.emitAngle, c.emitAngleVariance);
        particle.emitRotationDelta = Vary(c.rotatePerSecond, c.rotatePerSecondVariance);
        particle.radialAcceleration = Vary(c.radialAcceleration, c.radialAccelerationVariance);
        particle.tangentialAcceleration = Vary(c.tangentialAcceleration, c.tangentialAccelerationVariance);

        var s0 = Vary(c.startSize, c.startSizeVariance);
        var s1 = Vary(c.endSize, c.endSizeVariance);
        if (c.texture is not null || c.sprite is not null)
        {
            s0 = Math.Max(0.1f, s0);
            s1 = Math.Max(0.1f, s1);
            var w = textureWidth;
            particle.scale = s0 / w;
            particle.scaleDelta = (s1 - s0) / life / w;
        }
        else
        {
            particle.scale = 1f;
            particle.scaleDelta = 0f;
        }

        var start = VaryColor(c.startColor, c.startColorVariance);
        var end = VaryColor(c.endColor, c.endColorVariance);
        particle.colorArgb = start;
        particle.colorArgbDelta = new Color((end.R - start.R) / life, (end.G - start.G) / life, (end.B - start.B) / life, (end.A - start.A) / life);
        particle.color = start;

        var r0 = Vary(c.startRotation, c.startRotationVariance);
        var r1 = Vary(c.endRotation, c.endRotationVariance);
        particle.rotation = r0;
        particle.rotationDelta = c.enableEndRotation ? (r1 - r0) / life : 0f;
    }

    /// <summary>Moves <paramref name="particle"/> on by <paramref name="passedTime"/>, at most to the end of its life.</summary>
    protected virtual void AdvanceParticle(PDParticle particle, float passedTime)
    {
        ArgumentNullException.ThrowIfNull(particle);
        var c = m_particleConfigVO!;
        var remaining = particle.totalTime - particle.currentTime;
        var dt = Math.Min(passedTime, remaining);

        // Land exactly on the end: current + (total − current) can round below total and keep a particle alive.
        particle.currentTime = dt == remaining ? particle.totalTime : particle.currentTime + dt;

        if (c.emitterType == EmitterType.RADIAL)
        {
            particle.emitRotation += particle.emitRotationDelta * dt;
            particle.emitRadius += particle.emitRadiusDelta * dt;
            var (sin, cos) = MathF.SinCos(particle.emitRotation);
            particle.x = emitterX - (cos * particle.emitRadius);
            particle.y = emitterY - (sin * particle.emitRadius);
        }
        else
        {
            var dx = particle.x - particle.startX;
            var dy = particle.y - particle.startY;
            var distance = Math.Max(MathF.Sqrt((dx * dx) + (dy * dy)), 0.01f);
            var nx = dx / distance;
            var ny = dy / distance;
            var ax = c.gravityX + (nx * particle.radialAcceleration) - (ny * particle.tangentialAcceleration);
            var ay = c.gravityY + (ny * particle.radialAcceleration) + (nx * particle.tangentialAcceleration);
            particle.velocityX += ax * dt;
            particle.velocityY += ay * dt;
            particle.x += particle.velocityX * dt;
            particle.y += particle.velocityY * dt;
        }

        var d = particle.colorArgbDelta;
        var col = particle.colorArgb;
        particle.colorArgb = new Color(col.R + (d.R * dt), col.G + (d.G * dt), col.B + (d.B * dt), col.A + (d.A * dt));
        particle.scale += particle.scaleDelta * dt;
        particle.rotation += particle.rotationDelta * dt;
        particle.color = particle.colorArgb;
    }

    private void Age(float passedTime)
    {
        var i = 0;
        while (i < m_NumParticles)
        {
            var p = m_Particles[i];
            if (p.currentTime < p.totalTime)
            {
                AdvanceParticle(p, passedTime);
                i++;
                continue;
            }

            var last = m_NumParticles - 1;
            if (i != last)
            {
                m_Particles[i] = m_Particles[last];
                m_Particles[last] = p;
            }

            // The freed slot's quad disappears, also when the finished particle was the last one.
            Collapse(last);
            m_NumParticles--;
            Invariant.Check(m_NumParticles >= 0, "a particle system never holds fewer than no particles");
            if (m_NumParticles == 0 && emissionTime == 0f)
            {
                OnComplete?.Invoke();
            }
        }
    }

    private void Emit(float passedTime)
    {
        if (!(emissionTime > 0f))
        {
            return;
        }

        if (m_particleConfigVO is not null && emissionRate > 0f && float.IsFinite(emissionRate))
        {
            m_FrameTime += passedTime;
            var interval = 1f / emissionRate;

            // Rounding in the accumulator must not start one particle too many at an exact boundary.
            var tolerance = 1e-5f * Math.Max(interval, passedTime);
            while (m_FrameTime > tolerance && m_NumParticles < m_Capacity)
            {
                var p = m_Particles[m_NumParticles];
                InitParticle(p);
                if (p.totalTime > 0f)
                {
                    AdvanceParticle(p, m_FrameTime);
                    m_NumParticles++;
                }

                m_FrameTime -= interval;
            }

            if (m_FrameTime > tolerance)
            {
                // Every slot is taken: the particles due now are dropped in one go rather than one by one.
                m_FrameTime -= MathF.Ceiling((m_FrameTime - tolerance) / interval) * interval;
            }
        }

        if (emissionTime != Endless)
        {
            emissionTime = Math.Max(0f, emissionTime - passedTime);
            if (emissionTime == 0f && m_NumParticles == 0)
            {
                OnComplete?.Invoke();
            }
        }
    }

    private void Draw()
    {
        if (m_NumParticles == 0)
        {
            m_isOver = true;
            return;
        }

        var c = m_particleConfigVO!;
        var w = textureWidth / 2f;
        var h = textureHeight / 2f;
        float qx = 0f, qy = 0f;
        if (FollowsWorld(c))
        {
            var q = m_transform!.InverseTransformPoint(Vector3.Zero);
            qx = q.X;
            qy = q.Y;
        }

        var lifeColors = c.enableLifeColor ? c.lifeColors : null;
        var tint = color;
        var particles = m_Particles.AsSpan(0, m_NumParticles);
        var colors = m_Colors.AsSpan(0, particles.Length * 4);
        var vertices = m_Vertices.AsSpan(0, particles.Length * 4);
        for (var i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            var col = p.color * tint;
            if (lifeColors is not null && p.totalTime > 0f)
            {
                col *= lifeColors.Evaluate(p.currentTime / p.totalTime);
            }

            var v = i * 4;
            colors.Slice(v, 4).Fill(col.ToColor32());

            // Only x and y are written: each corner keeps the depth that orders the quads.
            ref var v0 = ref vertices[v];
            ref var v1 = ref vertices[v + 1];
            ref var v2 = ref vertices[v + 2];
            ref var v3 = ref vertices[v + 3];
            var cx = qx + p.x;
            var cy = qy + p.y;
            var a = w * p.scale;
            var b = h * p.scale;
            if (p.rotation == 0f)
            {
                v0.X = cx - a;
                v0.Y = cy + b;
                v1.X = cx - a;
                v1.Y = cy - b;
                v2.X = cx + a;
                v2.Y = cy - b;
                v3.X = cx + a;
                v3.Y = cy + b;
            }
            else
            {
                var (sin, cos) = MathF.SinCos(p.rotation);
                var ac = a * cos;
                var asn = a * sin;
                var bc = b * cos;
                var bs = b * sin;
                v0.X = cx - ac - bs;
                v0.Y = cy - asn + bc;
                v1.X = cx - ac + bs;
                v1.Y = cy - asn - bc;
                v2.X = cx + ac + bs;
                v2.Y = cy + asn - bc;
                v3.X = cx + ac - bs;
                v3.Y = cy + asn + bc;
            }
        }

        if (emissionTime == 0f)
        {
            for (var i = m_NumParticles; i < m_Capacity; i++)
            {
                Collapse(i);
            }
        }

        if (m_Mesh is not null)
        {
            m_Mesh.SetVertices(m_Vertices);
            m_Mesh.SetColors(m_Colors);
            ApplyBounds();
        }

        m_isOver = false;
    }

    private bool FollowsWorld(Particle2DConfig c) =>
        m_transform is not null && simulationSpace == ParticleSimulationSpace.World && c.emitterType != EmitterType.RADIAL;

    private void Collapse(int slot)
    {
        var v = slot * 4;
        for (var k = 0; k < 4; k++)
        {
            m_Vertices[v + k].X = 0f;
            m_Vertices[v + k].Y = 0f;
        }
    }

    // The mesh is drawn under the transform, so its own box is centred on the local origin: in the world that is the transform's position.
    private void ApplyBounds()
    {
        m_bounds = m_bounds with { Center = m_transform is not null && m_transform.IsAlive ? m_transform.Position : Vector3.Zero };
        if (m_Mesh is not null)
        {
            m_Mesh.Bounds = new Bounds(Vector3.Zero, m_bounds.Extents);
        }
    }

    private void ComputeCellUv()
    {
        if (m_particleConfigVO?.sprite is { } s && s.Texture is { Width: > 0, Height: > 0 } tex)
        {
            float tw = tex.Width, th = tex.Height;
            var r = s.Rect;
            m_CellUv[0] = new Vector2(r.X / tw, (r.Y + r.Height) / th);
            m_CellUv[1] = new Vector2(r.X / tw, r.Y / th);
            m_CellUv[2] = new Vector2((r.X + r.Width) / tw, r.Y / th);
            m_CellUv[3] = new Vector2((r.X + r.Width) / tw, (r.Y + r.Height) / th);
        }
        else
        {
            m_CellUv[0] = new Vector2(0f, 1f);
            m_CellUv[1] = new Vector2(0f, 0f);
            m_CellUv[2] = new Vector2(1f, 0f);
            m_CellUv[3] = new Vector2(1f, 1f);
        }
    }

    private float Vary(float value, float variance) => value + (variance * ((random.NextFloat() * 2f) - 1f));

    // Only channels with a spread draw a random number, in the order red, green, blue, alpha.
    private Color VaryColor(Color value, Color variance) => new(
        variance.R != 0f ? Vary(value.R, variance.R) : value.R,
        variance.G != 0f ? Vary(value.G, variance.G) : value.G,
        variance.B != 0f ? Vary(value.B, variance.B) : value.B,
        variance.A != 0f ? Vary(value.A, variance.A) : value.A);
}
