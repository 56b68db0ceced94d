/*
 * Checks how scene objects become draw commands: which renderers a camera sees, in what order they
 * are drawn, and what mesh, texture, tint and transform each command carries. The constructor
 * registers the render system with a headless host's loop, and Frame() empties the draw list and
 * steps that host once, so the assertions see a single frame's commands. Tests either do that or
 * ask GetVisibleRenderers directly, which needs no frame. Screen size and sorting layers are set
 * through static members, so a test that depends on particular layers sets them before it makes
 * its sprites.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Rendering;
using Playhouse.Engine.Tests.Platform;
using Playhouse.Engine.World;
using Xunit;

namespace Playhouse.Engine.Tests.World;

public sealed class WorldRenderSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly DrawList _draw = new();
    private readonly WorldRenderSystem _system;
    private readonly Texture2D _texture = new(8, 8) { Name = "tex" };

    public WorldRenderSystemTests()
    {
        // Twice as wide as high, which gives the default camera its view of 20 x 10 units; the
        // culling positions below rely on it.
        Screen.SetSize(1000, 500);
        _system = new WorldRenderSystem(_draw);
        _host.Loop.AddSystem(_system);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Clears before stepping, so that commands of an earlier frame are not counted again by
    /// Assert.Single and the length checks.
    /// </summary>
    private void Frame()
    {
        _draw.Clear();
        _host.Step();
    }

    /// <summary>
    /// The camera stands at z = -10 and the sprites lie at larger z, so a larger z means farther
    /// away: z = 5 is 15 units off, z = -5 only 5.
    /// </summary>
    private static Camera MakeCamera(string name = "camera", float depth = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    private SpriteRenderer MakeSprite(string name, Vector3 position, string layer = "Default", int order = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        // 8 pixels at 8 pixels per unit make a sprite of 1 x 1 unit, centred on its object by the
        // middle pivot.
        r.Sprite = Sprite.Create(_texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8f);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    private static string[] Names(IEnumerable<Renderer> renderers) => [.. renderers.Select(r => r.SceneObject.Name)];

    [Fact]
    public void Renderers_SortByLayerThenOrderThenDistanceThenEnableOrder()
    {
        SortingLayer.SetLayers("Back", "Default", "Front");
        var camera = MakeCamera();
        // Order -5 would put this sprite first and order 100 would put "back" last if the order
        // counted before the layer; the expected list has them the other way round.
        MakeSprite("front", Vector3.Zero, "Front", -5);
        MakeSprite("default far", new Vector3(0, 0, 5));
        MakeSprite("default near", new Vector3(0, 0, -5));
        MakeSprite("default tie 1", Vector3.Zero);
        MakeSprite("default tie 2", Vector3.Zero);
        MakeSprite("default order 1", new Vector3(0, 0, -9), order: 1);
        MakeSprite("back", new Vector3(0, 0, -9), "Back", 100);

        // Within "Default" and order 0 the farthest comes first, so nearer sprites cover it:
        // distances 15, 10, 10, 5. The two at distance 10 keep the order in which they were
        // enabled.
        string[] expected = ["back", "default far", "default tie 1", "default tie 2", "default near", "default order 1", "front"];
        Assert.Equal(expected, Names(_system.GetVisibleRenderers(camera)));

        Frame();
        var pass = Assert.Single(_system.LastFrame);
        Assert.Same(camera, pass.Camera);
        Assert.Equal(expected, Names(pass.Renderers));
        Assert.Equal(expected.Length, _draw.Meshes.Length);

        // Layers added later draw above the earlier ones.
        SortingLayer.Add("Overlay");
        // Only the layer name changes, so the sprite moving from first to last shows that the
        // layer is looked up again for each query.
        pass.Renderers.Single(r => r.SceneObject.Name == "back").SortingLayerName = "Overlay";
        Assert.Equal("back", Names(_system.GetVisibleRenderers(camera))[^1]);
    }

    [Fact]
    public void UnknownSortingLayer_DrawsOnDefault_AndIsReportedOnce()
    {
        SortingLayer.SetLayers("Back", "Default");
        var camera = MakeCamera();
        var typo = MakeSprite("typo", Vector3.Zero, "Bakc");
        MakeSprite("back", Vector3.Zero, "Back", 10);

        // The misspelt name was assigned before the capture starts, so the warning counted below
        // comes from gathering the renderers and not from the setter.
        using var log = new LogCapture();
        Assert.Equal(["back", "typo"], Names(_system.GetVisibleRenderers(camera)));
        Frame();
        Frame();
        // The renderers are gathered three times, by one direct query and two frames, yet one
        // warning is logged.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("\"Bakc\"", StringComparison.Ordinal));
        // The unknown name takes the value of "Default", index 1 after "Back" at 0; that is why
        // "back" is drawn first in spite of its order 10.
        Assert.Equal(1, typo.SortingLayerValue);
    }

    [Fact]
    public void OnlyEnabledRenderersInTheMaskAndTheView_AreDrawn()
    {
        var camera = MakeCamera();
        // All bits but bit 3 are set, so the camera sees every layer except 3, where "hidden
        // layer" is put.
        camera.CullingMask = ~(1 << 3);

        // The view is 20 x 10 units around the origin; the sprites are one unit wide.
        var inside = MakeSprite("inside", new Vector3(9.9f, 0, 0));
        MakeSprite("outside", new Vector3(10.6f, 0, 0));
        var hidden = MakeSprite("hidden layer", Vector3.Zero);
        hidden.SceneObject.Layer = 3;
        var disabled = MakeSprite("disabled", Vector3.Zero);
        disabled.Enabled = false;
        var inactive = MakeSprite("inactive", Vector3.Zero);
        inactive.SceneObject.SetActive(false);
        var empty = MakeSprite("no sprite", Vector3.Zero);
        empty.Sprite = null;
        var scaled = MakeSprite("scaled in", new Vector3(0, 6, 0));
        // Scaled to 3 units high around y = 6, it covers 4.5 to 7.5 and so reaches below the top
        // edge at y = 5. Unscaled it would start at 5.5 and be culled.
        scaled.Transform.LocalScale = new Vector3(1, 3, 1);

        Assert.Equal(["inside", "scaled in"], Names(_system.GetVisibleRenderers(camera)));

        // The view now spans x from -9 to 11, which takes in "outside" from 10.1 on.
        camera.Transform.Position = new Vector3(1, 0, -10);
        disabled.Enabled = true;
        // A renderer enabled again joins the end of the enable order.
        Assert.Equal(["inside", "outside", "scaled in", "disabled"], Names(_system.GetVisibleRenderers(camera)));
        Assert.Same(inside, _system.GetVisibleRenderers(camera)[0]);
    }

    [Fact]
    public void Cameras_DrawInDepthOrder_EachWithItsCameraCommandAndBackground()
    {
        // Made first but with the greatest depth, so the order of creation cannot pass for the
        // order of depth.
        var top = MakeCamera("top", depth: 5);
        top.ClearFlags = CameraClearFlags.Depth;
        top.CullingMask = 1 << 8;
        // Half of this rectangle lies beyond the right edge of the screen; the viewport in the
        // command is cut to a width of 0.5.
        top.Rect = new Rect(0.5f, 0f, 1f, 1f);
        var bottom = MakeCamera("bottom", depth: -1);
        bottom.BackgroundColor = new Color(1, 0, 0);
        bottom.OrthographicSize = 3f;
        var offscreen = MakeCamera("offscreen", depth: 0);
        // A camera with a target texture takes no part in the frame drawn to the screen: it is
        // missing from LastFrame and adds no command.
        offscreen.TargetTexture = new RenderTexture(16, 16);
        MakeSprite("world", Vector3.Zero);
        MakeSprite("hud", Vector3.Zero).SceneObject.Layer = 8;

        Frame();

        Assert.Equal(["bottom", "top"], _system.LastFrame.Select(p => p.Camera.SceneObject.Name));
        // The bottom camera draws both sprites, the top one only the sprite on layer 8, and each
        // camera command comes before its own meshes.
        Assert.Equal([DrawCommandKind.Camera, DrawCommandKind.Mesh, DrawCommandKind.Mesh, DrawCommandKind.Camera, DrawCommandKind.Mesh], _draw.Commands.ToArray().Select(c => c.Kind));
        var cameras = _draw.Cameras.ToArray();
        Assert.Equal(3f, cameras[0].OrthographicSize);
        Assert.Equal(new Color32(255, 0, 0, 255), cameras[0].Background);
        // Clearing depth only means no background colour, so the picture of the camera below stays
        // visible.
        Assert.Null(cameras[1].Background);
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 1f), cameras[1].Viewport);
        Assert.Equal(new Vector2(0, 0), cameras[1].Center);
    }

    [Fact]
    public void ParticleSizedMesh_IsOneCommand_UploadedOncePerChange()
    {
        MakeCamera();
        // Gives 65,532 vertices and 98,298 indices, all of which must arrive in one command.
        const int quads = 16_383;
        var mesh = new Mesh("particles");
        mesh.MarkDynamic();
        var vertices = new Vector3[quads * 4];
        var triangles = new int[quads * 6];
        for (var i = 0; i < quads; i++)
        {
            // Vertex 4 * i keeps the array's default of zero, so each quad is a 0.1 unit square
            // with that corner at the origin.
            vertices[(4 * i) + 1] = new Vector3(0, 0.1f, 0);
            vertices[(4 * i) + 2] = new Vector3(0.1f, 0.1f, 0);
            vertices[(4 * i) + 3] = new Vector3(0.1f, 0, 0);
            // Two triangles that share the diagonal from corner 0 to corner 2; for i = 1 the
            // indices are 6, 5, 4 and 4, 7, 6.
            int[] quad = [(4 * i) + 2, (4 * i) + 1, 4 * i, 4 * i, (4 * i) + 3, (4 * i) + 2];
            quad.CopyTo(triangles, 6 * i);
        }

        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        var obj = new SceneObject("emitter");
        obj.Transform.Position = new Vector3(1, 2, 0);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = new Material { MainTexture = _texture, SrcBlend = BlendFactor.SrcAlpha, DstBlend = BlendFactor.One };

        Frame();
        var draw = Assert.Single(_draw.Meshes.ToArray());
        Assert.Equal(quads * 4, draw.Mesh.VertexCount);
        Assert.Equal(quads * 6, draw.Mesh.IndexCount);
        Assert.Equal(DrawSpace.World, draw.Space);
        // The blend mode is derived from the material's two factors: source alpha added onto an
        // unchanged destination is additive.
        Assert.Equal(BlendMode.Additive, draw.Blend);
        // The object's position travels in the command's transform, so moving the object needs no
        // change to the vertices.
        Assert.Equal(new Vector3(1, 2, 0), draw.Transform.Translation);
        var uploaded = draw.Mesh.Version;

        Frame();
        // Nothing changed between the frames, so the version must stay the same; a new one would
        // mean another upload.
        Assert.Equal(uploaded, Assert.Single(_draw.Meshes.ToArray()).Mesh.Version);

        vertices[0] = new Vector3(-0.5f, 0, 0);
        // The mesh holds a copy, so the edited array has to be set again. Vertices and colours
        // both change before the next frame, which then shows them together under a new version.
        mesh.SetVertices(vertices);
        mesh.SetColors(new Color32[quads * 4]);
        Frame();
        var changed = Assert.Single(_draw.Meshes.ToArray()).Mesh;
        Assert.NotEqual(uploaded, changed.Version);
        Assert.Equal(new Vector3(-0.5f, 0, 0), changed.Positions[0]);
        Assert.Equal(new Color32(0, 0, 0, 0), changed.Colors[5]);
        // The vertex count is unchanged, so the triangles survive without being set again.
        Assert.Equal(quads * 6, changed.IndexCount);
        Frame();
        Assert.Equal(changed.Version, Assert.Single(_draw.Meshes.ToArray()).Mesh.Version);
    }

    [Fact]
    public void MeshRenderer_TakesThePropertyBlockTextureOverTheMaterials()
    {
        MakeCamera();
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2]);
        var obj = new SceneObject("m");
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = new Material { MainTexture = _texture, Color = new Color(1, 1, 1, 0.5f) };
        var other = new Texture2D(2, 2);
        var block = new MaterialPropertyBlock();
        block.SetTexture(Material.MainTextureProperty, other);
        renderer.SetPropertyBlock(block);

        Frame();
        var draw = Assert.Single(_draw.Meshes.ToArray());
        Assert.Same(other, draw.Texture);
        // The property block replaces only the texture; the tint still comes from the material,
        // where alpha 0.5 * 255 = 127.5 becomes 128.
        Assert.Equal(new Color32(255, 255, 255, 128), draw.Tint);

        // Passing null removes the override, and the material's own texture shows again.
        renderer.SetPropertyBlock(null);
        Frame();
        Assert.Same(_texture, Assert.Single(_draw.Meshes.ToArray()).Texture);
    }

    [Fact]
    public void Textures_AreTheirOwnDrawSources_WithTheirCurrentPixels()
    {
        var texture = new Texture2D(2, 1) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Point };
        texture.SetPixel(1, 0, new Color32(10, 20, 30, 40));
        texture.Apply();
        ITextureSource source = texture;

        // Four bytes per pixel: pixel 0 was not set and reads as zeros, pixel 1 fills bytes 4 to
        // 7.
        Assert.Equal([0, 0, 0, 0, 10, 20, 30, 40], source.Pixels);
        Assert.Equal(TextureWrap.Repeat, source.Wrap);
        Assert.Equal(TextureFilter.Point, source.Filter);

        var version = source.Version;
        texture.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        texture.Apply();
        Assert.NotEqual(version, source.Version);
        Assert.Equal([1, 2, 3, 4], source.Pixels[..4]);

        // The source is the texture itself, so a reference held past its destruction sees empty
        // pixels instead of the old ones.
        EngineObject.DestroyNow(texture);
        Assert.Empty(source.Pixels);
    }

    [Fact]
    public void SpriteRenderer_DrawsTheSpriteAroundItsPivot_FlippedAndTinted()
    {
        MakeCamera();
        var r = MakeSprite("s", new Vector3(2, 0, 0));
        r.Sprite = Sprite.Create(_texture, new Rect(0, 0, 8, 4), new Vector2(0.25f, 0f), pixelsPerUnit: 4f);
        r.Color = new Color(1, 0, 0, 1);
        r.FlipX = true;

        Frame();
        var draw = Assert.Single(_draw.Meshes.ToArray());
        Assert.Same(_texture, draw.Texture);
        Assert.Equal(new Color32(255, 0, 0, 255), draw.Tint);
        // These positions are relative to the object; its x of 2 is not in them but does count in
        // r.Bounds, where -1.5..0.5 becomes 0.5..2.5 with centre 1.5.
        var xs = draw.Mesh.Positions.ToArray().Select(p => p.X).ToArray();

        // 2 x 1 units with the pivot a quarter in from the left: -0.5..1.5, mirrored to -1.5..0.5.
        Assert.Equal(-1.5f, xs.Min(), 4);
        Assert.Equal(0.5f, xs.Max(), 4);
        Assert.Equal(new Bounds(new Vector3(1.5f, 0.5f, 0), new Vector3(1, 0.5f, 0)), r.Bounds);
    }

    [Fact]
    public void LineRenderer_LocalPoints_FollowTheTransform_WithColoursAlongTheLength()
    {
        MakeCamera();
        var obj = new SceneObject("line");
        obj.Transform.Position = new Vector3(1, 1, 0);
        var line = obj.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = 0.2f;
        line.StartColor = Color.Black;
        line.EndColor = Color.White;
        line.TextureMode = LineTextureMode.Tile;
        line.SetPositions([new(0, 0, 0), new(1, 0, 0), new(1, 3, 0)]);

        Frame();
        var mesh = Assert.Single(_draw.Meshes.ToArray()).Mesh;
        // Each of the three points gives a pair of vertices, one on either side of the line.
        Assert.Equal(6, mesh.VertexCount);
        var positions = mesh.Positions.ToArray();
        // The first point lands at (1, 1) after the transform, and half the width of 0.2 moves its
        // pair to y = 0.9 and 1.1.
        Assert.Equal(new Vector3(1, 0.9f, 0), positions[0]);
        Assert.Equal(new Vector3(1, 1.1f, 0), positions[1]);

        // A quarter of the way along the line is the corner; tiles repeat every unit.
        var colors = mesh.Colors.ToArray();
        Assert.Equal(new Color32(0, 0, 0, 255), colors[0]);
        // The line is 1 + 3 = 4 units long and the corner lies at 1, so the grey is 0.25 * 255 =
        // 63.75, rounded to 64.
        Assert.Equal(new Color32(64, 64, 64, 255), colors[2]);
        Assert.Equal(new Color32(255, 255, 255, 255), colors[5]);
        Assert.Equal(4f, mesh.Uvs[4].X, 4);
        var built = mesh.Version;

        Frame();
        Assert.Equal(built, Assert.Single(_draw.Meshes.ToArray()).Mesh.Version);
        obj.Transform.Position = new Vector3(2, 1, 0);
        Frame();
        var moved = Assert.Single(_draw.Meshes.ToArray()).Mesh;
        // The transform is built into a line's vertices, so moving the object makes a new mesh
        // version, unlike with a MeshRenderer.
        Assert.NotEqual(built, moved.Version);
        Assert.Equal(2f, moved.Positions[0].X, 4);

        line.Loop = true;
        Frame();
        // Closing the loop adds a fourth pair of vertices for the way back to the first point.
        Assert.Equal(8, Assert.Single(_draw.Meshes.ToArray()).Mesh.VertexCount);
    }

    [Fact]
    public void LineRenderer_WorldPoints_IgnoreTheTransform()
    {
        var camera = MakeCamera();
        var obj = new SceneObject("line");
        obj.Transform.Position = new Vector3(50, 0, 0);
        var line = obj.AddComponent<LineRenderer>();
        // Setting the count creates the points at the origin; point 0 stays there, so the centre
        // expected below is halfway to (2, 0, 0).
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(2, 0, 0));
        line.StartWidth = 1f;
        line.EndWidth = 0f;

        // The object at x = 50 is far outside the view, so the line is found only because its
        // bounds come from its points.
        Assert.Equal([line], _system.GetVisibleRenderers(camera));
        Assert.Equal(new Vector3(1, 0, 0), line.Bounds.Center);
        // Index 2 equals the count; setting a point does not make the line longer.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.StartWidth = -1f);
    }
}
