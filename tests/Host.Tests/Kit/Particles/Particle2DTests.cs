/*
 * Checks the Particle2D emitter by advancing its time by hand and reading its particle count,
 * vertices, colours and mesh. Steady supplies a config without variance, and Emitter applies it to
 * an emitter with a seeded random source, so positions and counts can be worked out beforehand.
 * Many tests use a capacity of one, which keeps the particle in slot 0. The host is never stepped
 * here; simulated time passes only through AdvanceTime, and the host is disposed after each test.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Host.Kit.Components;
using Playhouse.Host.Kit.Particles;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Particles;

public sealed class Particle2DTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A steady emitter: every drawn value equals its mean.
    private static Particle2DConfig Steady(int max = 500, float life = 2f) => new()
    {
        maxParticles = max,
        lifespan = life,
        lifespanVariance = 0f,
        startSizeVariance = 0f,
        endSizeVariance = 0f,
        emitAngleVariance = 0f,
        speedVariance = 0f,
    };

    /// <summary>
    /// Init comes before the config, and the config before any change a test makes to the emitter,
    /// since applying the config sets the capacity and emission rate that some tests then override.
    /// </summary>
    private static Particle2D Emitter(Particle2DConfig config, Transform? transform = null)
    {
        var emitter = new Particle2D { random = new RandomSource(7) };
        emitter.Init(transform);
        emitter.SetParticle2DConfigVO(config);
        return emitter;
    }

    /// <summary>
    /// Averages the four corners of a slot's quad, which gives the particle's position whatever its
    /// size or rotation.
    /// </summary>
    private static Vector2 Centre(Particle2D emitter, int slot)
    {
        var v = emitter.vertices;
        var sum = v[slot * 4] + v[(slot * 4) + 1] + v[(slot * 4) + 2] + v[(slot * 4) + 3];
        return new Vector2(sum.X / 4f, sum.Y / 4f);
    }

    /// <summary>
    /// The rate is capacity over lifespan, 500 / 2 = 250 a second, so that births balance deaths
    /// once the emitter is full.
    /// </summary>
    [Fact]
    public void Config_SetsCapacityAndTheRateThatKeepsItFull()
    {
        var emitter = Emitter(Steady(500, 2f));

        Assert.Equal(500, emitter.capacity);
        Assert.Equal(250f, emitter.emissionRate);
        Assert.Equal(Particle2D.Endless, emitter.emissionTime);
        Assert.True(emitter.isEmitting);
    }

    /// <summary>
    /// At 250 a second the interval is 0.004 s, so 0.1 s starts 25 particles. After the 26th, 0.001
    /// + 0.002 s falls short of an interval, and the further 0.0011 s passes it.
    /// </summary>
    [Fact]
    public void AdvanceTime_StartsOneParticlePerIntervalAndCarriesTheRest()
    {
        var emitter = Emitter(Steady(500, 2f));

        emitter.AdvanceTime(0.1f);
        Assert.Equal(25, emitter.numParticles);

        // A particle starts as soon as time has accumulated, then the next waits a whole interval (0.004 s).
        emitter.AdvanceTime(0.001f);
        Assert.Equal(26, emitter.numParticles);
        emitter.AdvanceTime(0.002f);
        Assert.Equal(26, emitter.numParticles);
        emitter.AdvanceTime(0.0011f);
        Assert.Equal(27, emitter.numParticles);
    }

    /// <summary>
    /// Particles live 2 s, so none dies within this second and the count equals the births; the
    /// margin of one absorbs rounding in the sixty time steps.
    /// </summary>
    [Fact]
    public void AdvanceTime_OverASecondOfFrames_EmitsAtTheRate()
    {
        var emitter = Emitter(Steady(500, 2f));

        for (var i = 0; i < 60; i++)
        {
            emitter.AdvanceTime(1f / 60f);
        }

        Assert.InRange(emitter.numParticles, 249, 251);
    }

    /// <summary>
    /// A rate of 1000 makes a thousand particles due in one second for 50 slots. Lives of 10 s free
    /// no slot meanwhile, so the count shows the cap alone.
    /// </summary>
    [Fact]
    public void AdvanceTime_NeverExceedsCapacity_AndDropsWhatFindsNoSlot()
    {
        var emitter = Emitter(Steady(50, 10f));
        emitter.emissionRate = 1000f;

        emitter.AdvanceTime(1f);
        Assert.Equal(50, emitter.numParticles);

        // The due particles were dropped, not queued: nothing bursts out later.
        emitter.Stop();
        emitter.AdvanceTime(0.01f);
        Assert.Equal(50, emitter.numParticles);
    }

    /// <summary>
    /// Each slot owns four vertices and six triangle indices, so the mesh must be resized with the
    /// clamped value, not the requested one; a negative request leaves an empty mesh.
    /// </summary>
    [Theory]
    [InlineData(20000, 16383)]
    [InlineData(-5, 0)]
    [InlineData(7, 7)]
    public void Capacity_IsClampedAndSizesTheMesh(int requested, int expected)
    {
        var emitter = Emitter(Steady());

        emitter.capacity = requested;

        Assert.Equal(expected, emitter.capacity);
        Assert.Equal(expected * 4, emitter.mesh!.VertexCount);
        Assert.Equal(expected * 6, emitter.mesh.Triangles.Length);
    }

    /// <summary>
    /// Twenty live particles (100 / 5 a second for one second) exceed the new capacity of 5. The
    /// next advance must not touch the slots that are gone, and at least one particle has to
    /// survive.
    /// </summary>
    [Fact]
    public void Capacity_ShrinkingWhileParticlesLive_DropsThemWithoutFault()
    {
        var emitter = Emitter(Steady(100, 5f));
        emitter.AdvanceTime(1f);
        Assert.Equal(20, emitter.numParticles);

        emitter.capacity = 5;
        emitter.AdvanceTime(0.1f);

        Assert.InRange(emitter.numParticles, 1, 5);
    }

    /// <summary>
    /// The 51 steps of 0.02 s pass the 1 s duration with one step to spare for rounding, while
    /// particles with 0.5 s lives remain. The next 40 steps, 0.8 s, outlast them, and the steps
    /// after the last death must not call OnComplete again.
    /// </summary>
    [Fact]
    public void NonLoopingEffect_StopsAfterItsDuration_AndCompletesOnceTheLastParticleDied()
    {
        var config = Steady(100, 0.5f);
        config.isLooop = false;
        config.defaultDuration = 1f;
        var emitter = Emitter(config);
        var completed = 0;
        emitter.OnComplete = () => completed++;

        for (var i = 0; i < 51; i++)
        {
            emitter.AdvanceTime(0.02f);
        }

        Assert.Equal(0f, emitter.emissionTime);
        Assert.False(emitter.isEmitting);
        Assert.True(emitter.numParticles > 0);
        Assert.Equal(0, completed);

        for (var i = 0; i < 40; i++)
        {
            emitter.AdvanceTime(0.02f);
        }

        Assert.Equal(0, emitter.numParticles);
        Assert.Equal(1, completed);
        Assert.True(emitter.isOver);
    }

    /// <summary>
    /// A particle that reaches its end is removed by the following advance, which is why two calls
    /// are needed. Only x and y are compared, because z holds the slot's layer depth.
    /// </summary>
    [Fact]
    public void Lifetime_EndsEachParticle_AndFreedQuadsCollapse()
    {
        var emitter = Emitter(Steady(10, 0.2f));
        emitter.AdvanceTime(0.1f);
        var live = emitter.numParticles;
        Assert.True(live > 0);

        emitter.Stop();
        emitter.AdvanceTime(0.3f); // every particle reaches its end
        emitter.AdvanceTime(0.01f); // and is removed

        Assert.Equal(0, emitter.numParticles);
        Assert.All(emitter.vertices, v => Assert.Equal(Vector2.Zero, new Vector2(v.X, v.Y)));
    }

    /// <summary>
    /// With no speed, gravity alone moves the particle: half of 100 over one second squared is 50
    /// units down. The range allows for the error of integrating in 60 steps.
    /// </summary>
    [Fact]
    public void Gravity_PullsParticles()
    {
        var config = Steady(1, 10f);
        config.speed = 0f;
        config.gravityY = -100f;
        var emitter = Emitter(config);

        for (var i = 0; i < 60; i++)
        {
            emitter.AdvanceTime(1f / 60f);
        }

        var c = Centre(emitter, 0);
        Assert.Equal(0f, c.X, 3);
        Assert.InRange(c.Y, -52f, -48f); // ½ g t² over one second
    }

    /// <summary>
    /// A particle on its start point has no direction to be pushed in, and normalising a zero
    /// vector would give NaN. NaN never equals zero, so the comparison also proves the result
    /// finite.
    /// </summary>
    [Fact]
    public void Gravity_ParticleAtItsStartPoint_FeelsNoRadialPushAndStaysFinite()
    {
        var config = Steady(1, 10f);
        config.speed = 0f;
        config.radialAcceleration = 1000f;
        config.tangentialAcceleration = 1000f;
        var emitter = Emitter(config);

        emitter.AdvanceTime(0.1f);
        emitter.AdvanceTime(0.1f);

        Assert.Equal(Vector2.Zero, Centre(emitter, 0));
    }

    [Fact]
    public void Speed_MovesAlongTheEmissionAngle()
    {
        var config = Steady(1, 10f);
        config.emitAngle = 0f;
        config.speed = 50f;
        var emitter = Emitter(config);

        // A short advance starts the particle first, so the next call moves it for a full second
        // and the difference from the start is 50.
        emitter.AdvanceTime(0.001f); // starts the particle
        var start = Centre(emitter, 0);
        emitter.AdvanceTime(1f);

        Assert.Equal(50f, Centre(emitter, 0).X - start.X, 2);
        Assert.Equal(0f, Centre(emitter, 0).Y, 3);
    }

    /// <summary>
    /// At angle 0 the particle sits on the negative x side of the emitter: 10 - 100 = -90. Equal
    /// radii keep that distance fixed over its life.
    /// </summary>
    [Fact]
    public void Radial_ParticleSitsAtItsRadiusAroundTheEmitter()
    {
        var config = Steady(1, 10f);
        config.emitterType = EmitterType.RADIAL;
        config.emitAngle = 0f;
        config.maxRadius = 100f;
        config.minRadius = 100f;
        var emitter = Emitter(config);
        emitter.emitterX = 10f;
        emitter.emitterY = 5f;

        emitter.AdvanceTime(0.01f);

        var c = Centre(emitter, 0);
        Assert.Equal(-90f, c.X, 3);
        Assert.Equal(5f, c.Y, 3);
    }

    /// <summary>
    /// Half of the 1 s life has passed, so the radius has shrunk from 100 to 50 and the angle has
    /// turned by a quarter, from the negative x side to straight below.
    /// </summary>
    [Fact]
    public void Radial_TurnsAndShrinksOverLife()
    {
        var config = Steady(1, 1f);
        config.emitterType = EmitterType.RADIAL;
        config.emitAngle = 0f;
        config.maxRadius = 100f;
        config.minRadius = 0f;
        config.rotatePerSecond = MathF.PI; // half a turn per second
        var emitter = Emitter(config);

        emitter.AdvanceTime(0.001f);
        emitter.AdvanceTime(0.499f);

        var c = Centre(emitter, 0);
        Assert.Equal(0f, c.X, 1);
        Assert.Equal(-50f, c.Y, 1); // a quarter turn at half the radius
    }

    /// <summary>
    /// The tint's alpha of 0.5 becomes 128 of 255 and holds through life, because both end colours
    /// are opaque. At half life red and blue are each near 127.5, hence the narrow ranges.
    /// </summary>
    [Fact]
    public void Colours_GoFromStartToEnd_TintedByTheEmitterColour()
    {
        var config = Steady(1, 1f);
        config.startColor = new Color(1f, 0f, 0f, 1f);
        config.endColor = new Color(0f, 0f, 1f, 1f);
        var emitter = Emitter(config);
        emitter.color = new Color(1f, 1f, 1f, 0.5f);

        emitter.AdvanceTime(0.0001f);
        Assert.All(emitter.colors.AsSpan(0, 4).ToArray(), c => Assert.Equal(new Color32(255, 0, 0, 128), c));

        emitter.AdvanceTime(0.5f);
        var half = emitter.colors[0];
        Assert.InRange(half.R, 126, 129);
        Assert.InRange(half.B, 126, 129);
        Assert.Equal(128, half.A);
    }

    /// <summary>
    /// White start and end colours leave the gradient as the only influence: it removes red, keeps
    /// green full, and at half life its alpha has fallen from 1 to 0.5.
    /// </summary>
    [Fact]
    public void LifeColors_MultiplyWhenEnabled()
    {
        var config = Steady(1, 1f);
        config.startColor = Color.White;
        config.endColor = Color.White;
        config.enableLifeColor = true;
        config.lifeColors = new Gradient { keys = [new GradientKey(0f, new Color(0f, 1f, 0f, 1f)), new GradientKey(1f, new Color(0f, 1f, 0f, 0f))] };
        var emitter = Emitter(config);

        emitter.AdvanceTime(0.001f);
        emitter.AdvanceTime(0.499f);

        var c = emitter.colors[0];
        Assert.Equal(0, c.R);
        Assert.Equal(255, c.G);
        Assert.InRange(c.A, 126, 129);
    }

    /// <summary>
    /// Size is measured against the picture's width: 40 / 20 gives scale 2, and the height follows
    /// as 20. Equal start and end values keep size and rotation constant, so age has no effect on
    /// the corners.
    /// </summary>
    [Fact]
    public void Quads_UseTheTextureSizeScaleAndRotation()
    {
        var config = Steady(1, 10f);
        config.speed = 0f;
        config.texture = new Texture2D(20, 10);
        config.startSize = 40f;
        config.endSize = 40f;
        config.startRotation = MathF.PI / 2f;
        config.endRotation = MathF.PI / 2f;
        var emitter = Emitter(config);

        emitter.AdvanceTime(0.01f);

        // Scale 2 of a 20 × 10 picture, turned a quarter: the top-left corner goes to (−10, −20).
        var v = emitter.vertices;
        Assert.Equal(-10f, v[0].X, 3);
        Assert.Equal(-20f, v[0].Y, 3);
        Assert.Equal(10f, v[2].X, 3);
        Assert.Equal(20f, v[2].Y, 3);
    }

    /// <summary>
    /// Each slot repeats the same six indices raised by four. The sprite covers x 10 to 30 of 100
    /// and y 5 to 15 of 50, so both UV axes run from 0.1 to 0.3; checking vertices 4 to 7 shows
    /// that slots after the first get them too.
    /// </summary>
    [Fact]
    public void Mesh_HasOneQuadPerSlotWithLayeredDepthAndSpriteUvs()
    {
        var texture = new Texture2D(100, 50);
        var config = Steady(3, 1f);
        config.sprite = Sprite.Create(texture, new Rect(10, 5, 20, 10), new Vector2(0.5f, 0.5f), 100f);
        var emitter = Emitter(config);
        var mesh = emitter.mesh!;

        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal([2, 1, 0, 0, 3, 2, 6, 5, 4, 4, 7, 6, 10, 9, 8, 8, 11, 10], mesh.Triangles);
        // Vertex 8 opens slot 2, and each slot lies 0.00004 further along negative z than the one
        // before.
        Assert.Equal(-4 * 2 * 0.00001f, mesh.Vertices[8].Z, 6);
        Assert.Equal(new Vector2(0.1f, 0.3f), mesh.Uv[4]);
        Assert.Equal(new Vector2(0.1f, 0.1f), mesh.Uv[5]);
        Assert.Equal(new Vector2(0.3f, 0.1f), mesh.Uv[6]);
        Assert.Equal(new Vector2(0.3f, 0.3f), mesh.Uv[7]);
        Assert.Equal(20f, emitter.textureWidth);
        Assert.Equal(10f, emitter.textureHeight);
    }

    /// <summary>
    /// The rate equals the capacity for a 1 s life, so thirty frames of 1/30 s nearly fill the
    /// emitter; the lower bound leaves room for rounding and for first deaths.
    /// </summary>
    [Fact]
    public void MaximumCapacity_SimulatesAndUploadsOneMesh()
    {
        var config = Steady(Particle2D.MAX_NUM_PARTICLES, 1f);
        var emitter = Emitter(config);

        for (var i = 0; i < 30; i++)
        {
            emitter.AdvanceTime(1f / 30f);
        }

        Assert.InRange(emitter.numParticles, 16000, Particle2D.MAX_NUM_PARTICLES);
        Assert.Equal(Particle2D.MAX_NUM_PARTICLES * 4, emitter.mesh!.VertexCount);
        Assert.Equal(Particle2D.MAX_NUM_PARTICLES * 4, emitter.mesh.Vertices.Length);
    }

    /// <summary>
    /// Both emitters start their particle at local x 5, which is world x 105. After the transform
    /// moves to 200, the world-space particle must be written at 105 - 200 = -95 to stay in place,
    /// while the self-space one keeps 5.
    /// </summary>
    [Fact]
    public void WorldSpace_ParticlesStayBehindWhenTheTransformMoves_SelfSpaceFollows()
    {
        var world = new SceneObject("world");
        world.Transform.Position = new Vector3(100f, 0f, 0f);
        var self = new SceneObject("self");
        self.Transform.Position = new Vector3(100f, 0f, 0f);
        var config = Steady(1, 10f);
        config.speed = 0f;
        var a = Emitter(config, world.Transform);
        var b = Emitter(config, self.Transform);
        b.simulationSpace = ParticleSimulationSpace.Self;
        a.emitterX = b.emitterX = 5f;

        a.AdvanceTime(0.01f);
        b.AdvanceTime(0.01f);
        Assert.Equal(5f, Centre(a, 0).X, 3);
        Assert.Equal(5f, Centre(b, 0).X, 3);

        world.Transform.Position = new Vector3(200f, 0f, 0f);
        self.Transform.Position = new Vector3(200f, 0f, 0f);
        a.AdvanceTime(0.01f);
        b.AdvanceTime(0.01f);

        Assert.Equal(-95f, Centre(a, 0).X, 3); // still at world x 105
        Assert.Equal(5f, Centre(b, 0).X, 3);
    }

    /// <summary>
    /// Clearing has to reach the mesh at once, with no advance in between, or the last quads would
    /// stay visible. Play then limits emission to 0.2 s, and at 20 a second the first 0.1 s starts
    /// two.
    /// </summary>
    [Fact]
    public void Stop_WithClear_RemovesEverythingAtOnce_PlayStartsAgain()
    {
        var emitter = Emitter(Steady(100, 5f));
        emitter.AdvanceTime(0.5f);

        emitter.Stop(clearParticles: true);
        Assert.Equal(0, emitter.numParticles);
        Assert.All(emitter.mesh!.Vertices, v => Assert.Equal(Vector2.Zero, new Vector2(v.X, v.Y)));

        emitter.Play(0.2f);
        Assert.Equal(0.2f, emitter.emissionTime);
        emitter.AdvanceTime(0.1f);
        Assert.Equal(2, emitter.numParticles);
    }

    /// <summary>
    /// No time is advanced, so the particles come from Populate alone, and the 15 beyond capacity
    /// are left out.
    /// </summary>
    [Fact]
    public void Populate_StartsParticlesAtOnce_UpToCapacity()
    {
        var emitter = Emitter(Steady(10, 1f));

        emitter.Populate(25);

        Assert.Equal(10, emitter.numParticles);
    }

    [Fact]
    public void NegativeLives_AreNotEmitted()
    {
        var config = Steady(100, 0.01f);
        config.lifespan = -1f; // set directly: every drawn life is negative
        var emitter = Emitter(config);
        // A positive rate makes 50 particles due, so a count of zero can only come from their
        // negative lives.
        emitter.emissionRate = 100f;

        emitter.AdvanceTime(0.5f);

        Assert.Equal(0, emitter.numParticles);
        Assert.True(emitter.isOver);
    }

    /// <summary>
    /// Calls SetParticle2DConfigVO itself because Emitter passes no prewarm flag. The count is
    /// already near capacity before the first AdvanceTime.
    /// </summary>
    [Fact]
    public void Prewarm_StartsALoopingEffectFull()
    {
        var emitter = new Particle2D { random = new RandomSource(3) };
        emitter.Init(null);
        emitter.SetParticle2DConfigVO(Steady(100, 2f), prewarm: true);

        Assert.InRange(emitter.numParticles, 90, 100);
    }
    /// <summary>
    /// An infinite or huge rate gives an interval so small that subtracting it need not reduce the
    /// accumulated time, so the emission loop must end by another condition. Returning at all is
    /// part of the test.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-10f)]
    [InlineData(0f)]
    [InlineData(1e30f)]
    public void AdvanceTime_WithAnUnusableOrHugeRate_ReturnsAndStaysWithinCapacity(float rate)
    {
        var emitter = Emitter(Steady(20, 1f));
        emitter.emissionRate = rate;

        emitter.AdvanceTime(0.5f);
        // At 20 a second, 0.5 s starts ten particles even if the first advance started none, which
        // gives the lower bound; the capacity gives the upper one.
        emitter.emissionRate = 20f;
        emitter.AdvanceTime(0.5f);

        // Once the rate is usable again, emission goes on from a sound accumulator.
        Assert.InRange(emitter.numParticles, 10, 20);
    }
}
