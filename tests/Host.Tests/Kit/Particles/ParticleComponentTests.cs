/*
 * Runs the scene and UI particle components inside a headless engine loop and checks what reaches
 * the draw list or the canvas renderer. xUnit builds a new instance per test, so the host, draw
 * list and texture are not carried over from one test to the next. A test builds its objects
 * first, sets their fields, then calls Frame, which clears the draw list and steps the host. The
 * emitter is read only after stepping, since it does not exist until the component has run with
 * its configuration.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Rendering;
using Playhouse.Engine.UI;
using Playhouse.Engine.World;
using Playhouse.Host.Kit.Components;
using Playhouse.Host.Kit.Particles;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Particles;

public sealed class ParticleComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.02f);
    private readonly DrawList _draw = new();
    private readonly Texture2D _texture = new(16, 16) { Name = "spark" };

    /// <summary>
    /// Without WorldRenderSystem in the loop nothing would write to _draw, and the mesh assertions
    /// would see an empty list.
    /// </summary>
    public ParticleComponentTests()
    {
        Screen.SetSize(800, 600);
        _host.Loop.AddSystem(new WorldRenderSystem(_draw));
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Zero lifespan variance makes particles live exactly 0.5 s, which keeps the counts in these
    /// tests predictable.
    /// </summary>
    private static Particle2DConfig Config(bool loop = true) => new()
    {
        maxParticles = 200,
        lifespan = 0.5f,
        lifespanVariance = 0f,
        isLooop = loop,
        defaultDuration = 0.2f,
    };

    /// <summary>
    /// The fields are filled after AddComponent, so further settings such as delayPlay must also be
    /// made before the first Frame.
    /// </summary>
    private Particle2DSystem Scene(Particle2DConfig config, bool withMaterial = true)
    {
        var obj = new SceneObject("sparks");
        var system = obj.AddComponent<Particle2DSystem>();
        system.configValues = config;
        if (withMaterial)
        {
            system.material = new Material { MainTexture = _texture };
        }

        return system;
    }

    /// <summary>
    /// Clearing before each step leaves just the last frame's commands; otherwise ten frames would
    /// pile up and break the single-mesh check.
    /// </summary>
    private void Frame(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _draw.Clear();
            _host.Step();
        }
    }

    [Fact]
    public void SceneSystem_DrawsTheWholeEffectAsOneMeshCommand()
    {
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        var system = Scene(Config());

        Frame(10);

        var emitter = system.Emitter!;
        Assert.True(emitter.numParticles > 0);
        Assert.Same(emitter.mesh, system.meshFilter.Mesh);
        var meshes = _draw.Meshes.ToArray();
        Assert.Single(meshes);
        // The mesh is sized for maxParticles, four vertices per quad, so 800 is expected however
        // few particles are alive.
        Assert.Equal(200 * 4, meshes[0].Mesh.VertexCount);
        Assert.Same(_texture, meshes[0].Texture);
    }

    [Fact]
    public void SceneSystem_WithoutMaterial_CreatesNoEmitter()
    {
        var system = Scene(Config(), withMaterial: false);

        Frame(5);

        Assert.Null(system.Emitter);
    }

    [Fact]
    public void SceneSystem_SpeedScale_ScalesTheFrameTime()
    {
        var normal = Scene(Config());
        var fast = Scene(Config());
        fast.speedScale = 2f;

        Frame(5);

        // Five frames cover 0.1 s, or 0.2 s at double speed, both under the 0.5 s lifespan, so
        // nothing has died yet and counts grow with time. The 1.0 is a tolerance for
        // whole-particle rounding.
        Assert.Equal(normal.Emitter!.numParticles * 2, fast.Emitter!.numParticles, 1.0);
    }

    [Fact]
    public void SceneSystem_DelayPlay_StartsLater_AndAutoRemoveTakesTheObjectAwayWhenOver()
    {
        var system = Scene(Config(loop: false));
        system.delayPlay = 0.1f;
        system.autoRemove = true;
        var obj = system.SceneObject;

        // Three frames are 0.06 s, short of the 0.1 s delay; five more reach 0.16 s.
        Frame(3);
        Assert.False(system.Emitter!.isPlaying);
        Assert.Equal(0, system.Emitter.numParticles);

        Frame(5);
        Assert.True(system.Emitter.isPlaying);
        Assert.True(system.Emitter.numParticles > 0);

        Assert.True(_host.RunUntil(() => !obj.IsAlive, maxFrames: 100));
    }

    [Fact]
    public void SceneSystem_StopWithClear_HidesTheRendererOnceOver()
    {
        var system = Scene(Config());
        Frame(5);

        system.Stop(clear: true);
        // Two frames are far shorter than a 0.5 s lifespan, so isOver can only come from clearing
        // the live particles.
        Frame(2);

        Assert.True(system.Emitter!.isOver);
        Assert.False(system.meshRenderer.Enabled);
    }

    [Fact]
    public void UiParticles_HandTheirMeshToTheCanvasRenderer()
    {
        var canvas = new SceneObject("Canvas", useRectTransform: true);
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("ui-sparks", useRectTransform: true);
        obj.Transform.SetParent(canvas.Transform, false);
        var ui = obj.AddComponent<Particle2DUI>();
        ui.configValues = Config();
        ui.configValues.texture = _texture;
        // Equal start and end colours keep alpha constant over a particle's life, so one expected
        // value fits particles of any age.
        ui.configValues.startColor = ui.configValues.endColor = new Playhouse.Engine.Mathematics.Color(1f, 1f, 1f, 0.4f);
        ui.Color = new Playhouse.Engine.Mathematics.Color(1f, 1f, 1f, 0.5f);

        Frame(5);

        Assert.False(ui.RaycastTarget);
        var renderer = ui.CanvasRenderer;
        Assert.Equal(200 * 4, renderer.VertexCount);
        Assert.Equal(200 * 6, renderer.IndexCount);
        Assert.Same(_texture, renderer.Texture);
        var live = ui.Emitter!.numParticles;
        Assert.True(live > 0);
        Assert.All(renderer.Colors[..(live * 4)].ToArray(), c => Assert.Equal(51, c.A)); // 0.4 × 0.5 of 255

        ui.Stop(clear: true);
        Frame();
        Assert.False(renderer.HasMesh);
    }

    [Fact]
    public void UiParticles_NotPlayed_DrawNothing()
    {
        var canvas = new SceneObject("Canvas", useRectTransform: true);
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("ui-sparks", useRectTransform: true);
        obj.Transform.SetParent(canvas.Transform, false);
        var ui = obj.AddComponent<Particle2DUI>();
        ui.configValues = Config();
        ui.configValues.texture = _texture;
        ui.playOnAwake = false;

        Frame(5);

        Assert.Equal(0, ui.Emitter!.numParticles);
        Assert.False(ui.CanvasRenderer.HasMesh);
    }
}
