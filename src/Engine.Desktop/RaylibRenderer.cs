using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Raylib_cs;
using EngineBlendMode = Playhouse.Engine.Rendering.BlendMode;
using EngineTextureWrap = Playhouse.Engine.Rendering.TextureWrap;
using RaylibBlendMode = Raylib_cs.BlendMode;
using RaylibColor = Raylib_cs.Color;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Draws a <see cref="DrawList"/> into the window. Every mesh (and every text run and line, which
/// become meshes here) is one GPU vertex buffer, rewritten only when its source changed, and one
/// draw call. Screen-space draws use the engine's bottom-left pixel coordinates directly; world-space
/// draws go through the camera last set in the list. Textures upload on first use and again when
/// their version changes; textures, meshes and fonts are released through
/// <see cref="RenderResources"/>, <see cref="Release(ITextureSource)"/> and its siblings, or when
/// their source is collected. Main-thread only, inside a window frame.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const int SweepInterval = 60;
    private const int IdleMeshFrames = 600;

    private readonly DesktopWindow window;
    private readonly TextureCache textures = new();
    private readonly FontCache fonts = new();
    private readonly ConditionalWeakTable<MeshBuffer, GpuMesh> meshesBySource = [];
    private readonly List<GpuMesh> meshes = [];
    private readonly ExpandScratch scratch = new();
    private readonly List<MeshBuffer> linePool = [];
    private readonly List<TextSlot> textPool = [];
    private readonly ConcurrentQueue<object> releases = new();
    private readonly Action<object> onReleased;
    private readonly int ownerThread;
    private Material material;
    private int frame;
    private int drawCalls;
    private int triangles;
    private int meshUploads;
    private int bufferUploads;

    // Per-frame draw state, so that consecutive draws with the same settings change nothing.
    private EngineBlendMode? blend;
    private Rect? clip;
    private bool clipEnabled;
    private DrawSpace? space;
    private CameraDraw camera;
    private int screenWidth;
    private int screenHeight;
    private int framebufferWidth;
    private int framebufferHeight;
    private float dpiScale;

    /// <summary>Creates a renderer for an open window.</summary>
    public RaylibRenderer(DesktopWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (!window.IsOpen)
        {
            throw new ArgumentException("The window is closed; a renderer needs an open window.", nameof(window));
        }

        this.window = window;
        material = Raylib.LoadMaterialDefault();
        ownerThread = Environment.CurrentManagedThreadId;
        onReleased = OnReleased;
        RenderResources.Released += onReleased;
    }

    /// <summary>Counts from the last <see cref="Render"/>.</summary>
    public RendererStats LastFrame { get; private set; }

    /// <summary>GPU textures currently held.</summary>
    public int TextureCount => textures.Count;

    /// <summary>GPU meshes currently held, including those made for text and lines.</summary>
    public int MeshCount => meshes.Count;

    /// <summary>Draws every command of the list, in order. Call between the window's BeginFrame and EndFrame.</summary>
    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ObjectDisposedException.ThrowIf(!window.IsOpen, window);
        if (!window.InFrame)
        {
            throw new InvalidOperationException("Render draws into the current frame: call it between the window's BeginFrame and EndFrame.");
        }

        frame++;
        DrainReleases();
        if (frame % SweepInterval == 0)
        {
            Sweep();
        }

        drawCalls = 0;
        triangles = 0;
        meshUploads = 0;
        bufferUploads = 0;
        textures.ResetStats();
        fonts.ResetStats();

        // Whatever Raylib batched so far belongs below this list.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        BeginState();
        try
        {
            PrepareGlyphs(list);
            var lineIndex = 0;
            var textIndex = 0;
            foreach (var command in list.Commands)
            {
                switch (command.Kind)
                {
                    case DrawCommandKind.Mesh:
                        DrawMesh(list.GetMesh(command));
                        break;
                    case DrawCommandKind.Text:
                        DrawText(list.GetText(command), textIndex++);
                        break;
                    case DrawCommandKind.Line:
                        DrawLine(list.GetLine(command), lineIndex++);
                        break;
                    case DrawCommandKind.Camera:
                        SetCamera(list.GetCamera(command));
                        break;
                }
            }

            // Slots this frame did not use would otherwise keep their fonts from being collected.
            for (var i = textIndex; i < textPool.Count; i++)
            {
                textPool[i].Forget();
            }
        }
        finally
        {
            EndState(savedProjection, savedModelview);
        }

        LastFrame = new RendererStats(drawCalls, triangles, meshUploads, textures.Uploads, fonts.AtlasRebuilds) { BufferUploads = bufferUploads };
    }

    /// <summary>Unloads the GPU copy of a texture now.</summary>
    public void Release(ITextureSource texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        textures.Release(texture);
    }

    /// <summary>Unloads the GPU buffers of a mesh now.</summary>
    public void Release(MeshBuffer mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (meshesBySource.TryGetValue(mesh, out var gpu))
        {
            meshesBySource.Remove(mesh);
            meshes.Remove(gpu);
            gpu.Dispose();
        }
    }

    /// <summary>Unloads the glyph atlases of a font now.</summary>
    public void Release(IFontSource font)
    {
        ArgumentNullException.ThrowIfNull(font);
        fonts.Release(font);
        foreach (var slot in textPool)
        {
            if (ReferenceEquals(slot.Key.Font, font))
            {
                slot.Invalidate();
            }
        }
    }

    /// <summary>Releases every GPU resource. Safe after the window has closed (the context took them with it).</summary>
    public void Dispose()
    {
        RenderResources.Released -= onReleased;
        if (!window.IsOpen)
        {
            return;
        }

        textures.Dispose();
        fonts.Dispose();
        foreach (var mesh in meshes)
        {
            mesh.Dispose();
        }

        meshes.Clear();
        meshesBySource.Clear();
        if (material.Maps is not null)
        {
            // The default material would unload whatever texture its map last held.
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.WhiteTexture();
            Raylib.UnloadMaterial(material);
            material = default;
        }
    }

    private void BeginState()
    {
        screenWidth = Math.Max(1, Raylib.GetScreenWidth());
        screenHeight = Math.Max(1, Raylib.GetScreenHeight());
        framebufferWidth = Math.Max(1, Raylib.GetRenderWidth());
        framebufferHeight = Math.Max(1, Raylib.GetRenderHeight());
        dpiScale = (float)framebufferHeight / screenHeight;
        camera = CameraDraw.Default;
        space = null;
        blend = null;
        clip = null;
        clipEnabled = false;

        // UI meshes come in either winding.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void EndState(Matrix4x4 projection, Matrix4x4 modelview)
    {
        if (clipEnabled)
        {
            Rlgl.DisableScissorTest();
        }

        Rlgl.SetBlendMode(RaylibBlendMode.Alpha);
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(in MeshDraw draw)
    {
        var texture = draw.Texture is null ? TextureCache.WhiteTexture() : textures.Get(draw.Texture);
        Submit(draw.Mesh, texture, draw.Blend, draw.Space, draw.Transform, draw.Tint, draw.Clip);
    }

    private void DrawLine(in LineDraw draw, int index)
    {
        while (linePool.Count <= index)
        {
            linePool.Add(new MeshBuffer(64, 96));
        }

        // Line points usually live in arrays their owner edits in place, so the strip is rebuilt each frame.
        var buffer = linePool[index];
        LineMesher.Build(draw, buffer);
        var wrap = draw.TextureMode == LineTextureMode.Tile ? EngineTextureWrap.Repeat : (EngineTextureWrap?)null;
        var texture = draw.Texture is null ? TextureCache.WhiteTexture() : textures.Get(draw.Texture, wrap);
        Submit(buffer, texture, draw.Blend, draw.Space, Matrix4x4.Identity, new Color32(255, 255, 255, 255), draw.Clip);
    }

    private void PrepareGlyphs(DrawList list)
    {
        foreach (ref readonly var text in list.Texts)
        {
            if (text.Text.Length == 0)
            {
                continue;
            }

            var atlas = fonts.GetAtlas(text.Font, text.Size);
            if (atlas is null)
            {
                continue;
            }

            foreach (var rune in text.Text.EnumerateRunes())
            {
                if (rune.Value >= 32)
                {
                    atlas.Request(rune.Value);
                }
            }
        }

        fonts.CommitAll();
    }

    private void DrawText(in TextDraw draw, int index)
    {
        while (textPool.Count <= index)
        {
            textPool.Add(new TextSlot());
        }

        if (draw.Text.Length == 0)
        {
            return;
        }

        var atlas = fonts.GetAtlas(draw.Font, draw.Size);
        if (atlas is null)
        {
            return;
        }

        var slot = textPool[index];
        if (!slot.Matches(draw, atlas))
        {
            TextLayout.Build(draw, atlas, slot.Mesh);
            slot.Remember(draw, atlas);
        }

        Submit(slot.Mesh, atlas.Texture, EngineBlendMode.Alpha, DrawSpace.Screen, Matrix4x4.Identity, new Color32(255, 255, 255, 255), draw.Clip);
    }

    private void SetCamera(in CameraDraw draw)
    {
        camera = draw;
        if (space == DrawSpace.World)
        {
            space = null; // the next world draw picks up the new projection and viewport
        }

        if (draw.Background is { } background)
        {
            var (x, y, w, h) = WindowCoordinates.ToFramebufferPixels(draw.PixelViewport(screenWidth, screenHeight), dpiScale, framebufferWidth, framebufferHeight);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            Raylib.ClearBackground(new RaylibColor(background.R, background.G, background.B, background.A));
            if (clipEnabled && clip is { } current)
            {
                var c = WindowCoordinates.ToFramebufferPixels(current, dpiScale, framebufferWidth, framebufferHeight);
                Rlgl.Scissor(c.X, c.Y, c.Width, c.Height);
            }
            else
            {
                Rlgl.DisableScissorTest();
                clipEnabled = false;
            }
        }
    }

    private void Submit(MeshBuffer buffer, RaylibTexture texture, EngineBlendMode blendMode, DrawSpace drawSpace, Matrix4x4 transform, Color32 tint, Rect? clipRect)
    {
        if (buffer.IndexCount == 0)
        {
            return;
        }

        if (!meshesBySource.TryGetValue(buffer, out var gpu))
        {
            gpu = new GpuMesh(buffer);
            meshesBySource.Add(buffer, gpu);
            meshes.Add(gpu);
        }

        gpu.LastUsedFrame = frame;
        var buffersBefore = gpu.BufferUploads;
        if (gpu.Update(buffer, scratch))
        {
            meshUploads++;
        }

        bufferUploads += gpu.BufferUploads - buffersBefore;

        ApplyBlend(blendMode);
        ApplyClip(clipRect);
        var projection = ApplySpace(drawSpace);
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = texture;
        map->Color = new RaylibColor(tint.R, tint.G, tint.B, tint.A);

        // System.Numerics matrices are row-vector; Raylib's are column-vector, so both go over transposed.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        gpu.Draw(material, Matrix4x4.Transpose(transform));
        drawCalls++;
        triangles += gpu.TriangleCount;
    }

    private void ApplyBlend(EngineBlendMode mode)
    {
        if (blend == mode)
        {
            return;
        }

        Rlgl.SetBlendMode(mode switch
        {
            EngineBlendMode.Additive => RaylibBlendMode.Additive,
            EngineBlendMode.Premultiplied => RaylibBlendMode.AlphaPremultiply,
            _ => RaylibBlendMode.Alpha,
        });
        blend = mode;
    }

    private void ApplyClip(Rect? rect)
    {
        if (rect is { } r)
        {
            if (!clipEnabled)
            {
                Rlgl.EnableScissorTest();
                clipEnabled = true;
            }
            else if (clip == r)
            {
                return;
            }

            var (x, y, w, h) = WindowCoordinates.ToFramebufferPixels(r, dpiScale, framebufferWidth, framebufferHeight);
            Rlgl.Scissor(x, y, w, h);
            clip = r;
        }
        else if (clipEnabled)
        {
            Rlgl.DisableScissorTest();
            clipEnabled = false;
            clip = null;
        }
    }

    private Matrix4x4 ApplySpace(DrawSpace drawSpace)
    {
        if (drawSpace == DrawSpace.Screen)
        {
            if (space != DrawSpace.Screen)
            {
                Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
                space = DrawSpace.Screen;
            }

            return Matrix4x4.CreateOrthographicOffCenter(0f, screenWidth, 0f, screenHeight, -10000f, 10000f);
        }

        var viewport = camera.PixelViewport(screenWidth, screenHeight);
        if (space != DrawSpace.World)
        {
            var (x, y, w, h) = WindowCoordinates.ToFramebufferPixels(viewport, dpiScale, framebufferWidth, framebufferHeight);
            Rlgl.Viewport(x, y, Math.Max(1, w), Math.Max(1, h));
            space = DrawSpace.World;
        }

        return camera.Projection(viewport.Width, viewport.Height);
    }

    // On the thread that owns the GL context a release happens at once; from any other thread it waits for the
    // start of the next frame.
    private void OnReleased(object resource)
    {
        if (Environment.CurrentManagedThreadId == ownerThread)
        {
            ReleaseNow(resource);
        }
        else
        {
            releases.Enqueue(resource);
        }
    }

    private void DrainReleases()
    {
        while (releases.TryDequeue(out var resource))
        {
            ReleaseNow(resource);
        }
    }

    private void ReleaseNow(object resource)
    {
        switch (resource)
        {
            case ITextureSource texture:
                Release(texture);
                break;
            case MeshBuffer mesh:
                Release(mesh);
                break;
            case IFontSource font:
                Release(font);
                break;
        }
    }

    private void Sweep()
    {
        textures.Sweep();
        fonts.Sweep();
        for (var i = meshes.Count - 1; i >= 0; i--)
        {
            var gpu = meshes[i];
            var alive = gpu.Source.TryGetTarget(out var source);
            if (!alive || frame - gpu.LastUsedFrame > IdleMeshFrames)
            {
                if (alive)
                {
                    meshesBySource.Remove(source!);
                }

                gpu.Dispose();
                meshes.RemoveAt(i);
            }
        }
    }

    // The last layout of one text position in the list; reused while the text and its atlas stay the same.
    private sealed class TextSlot
    {
        private FontAtlas? atlas;
        private int generation = -1;

        public MeshBuffer Mesh { get; } = new(64, 96);

        public TextDraw Key { get; private set; }

        public bool Matches(in TextDraw draw, FontAtlas current) =>
            ReferenceEquals(atlas, current) && generation == current.Generation && Key == draw;

        public void Remember(in TextDraw draw, FontAtlas current)
        {
            Key = draw;
            atlas = current;
            generation = current.Generation;
        }

        public void Invalidate()
        {
            atlas = null;
            generation = -1;
        }

        public void Forget()
        {
            Invalidate();
            Key = default;
        }
    }
}
