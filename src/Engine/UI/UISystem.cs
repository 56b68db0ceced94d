using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>
/// Keeps the canvases of a loop up to date and draws them. Before drawing (<see cref="LoopPhase.PreRender"/>) it
/// sizes root canvases to the screen, applies content size fitters and text underlines parents first, advances
/// colour fades and rebuilds each graphic that is dirty or changed size, once. At <see cref="LoopPhase.Draw"/> it
/// walks every canvas in sorting order, then hierarchy order, turning meshes into screen-space batches:
/// consecutive meshes with the same texture, material and clip share one batch. <see cref="LastFrame"/> is what was drawn.
/// The first enabled canvas installs it, together with an <see cref="EventSystem"/>.
/// </summary>
public sealed class UISystem : ILoopSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _rebuild = [];
    private readonly List<UIEntry> _entries = [];
    private readonly CanvasWalker _walker = new();
    private readonly DrawStep _drawStep;
    private long _sequence;

    private UISystem()
    {
        _drawStep = new DrawStep(this);
    }

    /// <inheritdoc />
    public LoopPhase Phase => LoopPhase.PreRender;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>What the canvases drew in the last frame.</summary>
    public UIFrame LastFrame { get; } = new();

    /// <summary>Graphics rebuilt in the last pre-render pass (a measure of how lazy layout is).</summary>
    public int RebuiltCount { get; private set; }

    /// <summary>The UI system of <paramref name="loop"/>, installed with an event system on first use.</summary>
    public static UISystem For(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var system = loop.GetSystem<UISystem>();
        if (system is null)
        {
            system = new UISystem();
            loop.AddSystem(system);
            loop.AddSystem(system._drawStep);
            EventSystem.For(loop);
        }

        return system;
    }

    /// <summary>The UI system of <paramref name="loop"/> if one was installed.</summary>
    public static UISystem? Find(EngineLoop? loop) => loop?.GetSystem<UISystem>();

    /// <inheritdoc />
    public void Run(EngineLoop loop) => Prepare(loop.DeltaTime, loop.UnscaledDeltaTime);

    /// <summary>Brings layout and meshes up to date now (the pre-render pass, without advancing fades).</summary>
    public void Prepare() => Prepare(0f, 0f);

    /// <summary>Builds <see cref="LastFrame"/> from the canvases as they are now.</summary>
    public UIFrame Draw()
    {
        var frame = LastFrame;
        frame.Clear();
        frame.FrameCount = EngineLoop.Current?.FrameCount ?? 0;
        _walker.Walk(_canvases, _entries);
        var depth = 0;
        UIBatch? batch = null;
        foreach (var entry in _entries)
        {
            var renderer = entry.Renderer;
            if (renderer is not null)
            {
                renderer.AbsoluteDepth = -1;
            }

            if (entry.Hidden || (entry.Graphic is { } g && !g.IsActiveAndEnabled) || renderer is { Cull: true })
            {
                continue;
            }

            var camera = entry.Root.EventCamera;
            if (entry.Graphic is Text text)
            {
                if (AppendText(frame, text, entry, camera, depth))
                {
                    batch = null;
                    depth++;
                }

                continue;
            }

            if (renderer is null || !renderer.HasMesh)
            {
                continue;
            }

            var bounds = MeshBounds(renderer, entry.LocalToWorld, camera);
            if (entry.Clip is { } clip && !Overlaps(bounds, clip))
            {
                continue;
            }

            var texture = renderer.Texture ?? renderer.Material?.MainTexture;
            var material = renderer.Material;
            if (batch is null || batch.Texture != texture || batch.Material != material || batch.Clip != entry.Clip)
            {
                batch = frame.NewBatch();
                batch.Reset(texture, material, entry.Clip);
                frame.CommandList.Add(new UIDrawCommand(false, frame.BatchList.Count));
                frame.BatchList.Add(batch);
            }

            var tint = renderer.Color * (material?.Color ?? Color.White);
            tint = tint with { A = tint.A * entry.Alpha };
            Append(batch, renderer, entry.LocalToWorld, camera, tint);
            batch.ItemCount++;
            renderer.AbsoluteDepth = depth;
            var color = (entry.Graphic?.Color ?? Color.White) * tint;
            frame.ItemList.Add(new UIDrawItem(entry.Object, entry.Graphic, bounds, color, texture, entry.Clip, frame.BatchList.Count - 1, depth));
            depth++;
        }

        return frame;
    }

    internal long NextSequence() => ++_sequence;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Every UI object of the enabled canvases, back to front.</summary>
    internal void CollectEntries(List<UIEntry> into) => _walker.Walk(_canvases, into);

    private void Prepare(float scaledDelta, float unscaledDelta)
    {
        _canvases.RemoveAll(static c => !c.IsAlive);
        foreach (var canvas in _canvases.ToArray())
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                canvas.GetComponent<CanvasScaler>()?.Apply();
                canvas.UpdateRootRect();
            }
        }

        _rebuild.Clear();
        foreach (var canvas in _canvases.ToArray())
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                Layout(canvas.SceneObject, scaledDelta, unscaledDelta);
            }
        }

        var rebuilt = 0;
        foreach (var graphic in _rebuild)
        {
            if (graphic.IsAlive && graphic.IsActiveAndEnabled)
            {
                var version = graphic.CanvasRenderer.Version;
                graphic.Rebuild();
                if (graphic.CanvasRenderer.Version != version)
                {
                    rebuilt++;
                }
            }
        }

        RebuiltCount = rebuilt;
    }

    /// <summary>Fits sizes parents first, so stretched children see their parent's final size; collects graphics.</summary>
    private void Layout(SceneObject obj, float scaledDelta, float unscaledDelta)
    {
        foreach (var component in obj.Components)
        {
            switch (component)
            {
                case ContentSizeFitter { IsAlive: true, Enabled: true } fitter:
                    fitter.Fit();
                    break;
                case TextUnderline { IsAlive: true, Enabled: true } underline:
                    underline.Fit();
                    break;
                case Graphic { IsAlive: true, Enabled: true } graphic:
                    _rebuild.Add(graphic);
                    break;
                case CanvasRenderer { IsAlive: true } renderer:
                    renderer.AdvanceFade(scaledDelta, unscaledDelta);
                    break;
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.IsAlive)
            {
                Layout(child, scaledDelta, unscaledDelta);
            }
        }
    }

    private static void Append(UIBatch batch, CanvasRenderer renderer, in Matrix4x4 matrix, IUICamera? camera, Color tint)
    {
        var start = batch.VertexList.Count;
        var positions = renderer.Positions;
        var uvs = renderer.Uvs;
        var colors = renderer.Colors;
        for (var i = 0; i < positions.Length; i++)
        {
            var screen = CanvasWalker.Project(positions[i], matrix, camera);
            var c = (colors[i].ToColor() * tint).ToColor32();
            batch.VertexList.Add(new UIVertex(new Vector3(screen, 0f), c, uvs[i]));
        }

        foreach (var index in renderer.Triangles)
        {
            batch.IndexList.Add(start + index);
        }
    }

    private static bool AppendText(UIFrame frame, Text text, in UIEntry entry, IUICamera? camera, int depth)
    {
        if (text.Font is not { IsAlive: true } font || text.Lines.Count == 0)
        {
            return false;
        }

        // Screen pixels per UI unit, measured along the text's own vertical axis.
        var unit = Vector2.Distance(CanvasWalker.Project(Vector3.Zero, entry.LocalToWorld, camera), CanvasWalker.Project(Vector3.UnitY, entry.LocalToWorld, camera));
        var tint = text.CanvasRenderer.Color * (text.Material?.Color ?? Color.White);
        var color = text.Color * (tint with { A = tint.A * entry.Alpha });
        var c32 = color.ToColor32();
        Rect? bounds = null;
        var any = false;
        foreach (var line in text.Lines)
        {
            var box = CanvasWalker.ScreenBounds(line.Box, entry.LocalToWorld, camera);
            if (entry.Clip is { } clip && !Overlaps(box, clip))
            {
                continue;
            }

            bounds = bounds is { } b ? Rect.FromMinMax(Math.Min(b.XMin, box.XMin), Math.Min(b.YMin, box.YMin), Math.Max(b.XMax, box.XMax), Math.Max(b.YMax, box.YMax)) : box;
            if (line.Value.Length == 0 || text.FontSize * unit <= 0f)
            {
                continue;
            }

            frame.CommandList.Add(new UIDrawCommand(true, frame.TextList.Count));
            frame.TextList.Add(new UITextRun(text, line.Value, font, text.FontSize * unit, box, c32, entry.Clip));
            any = true;
        }

        if (!any || bounds is not { } area)
        {
            return false;
        }

        text.CanvasRenderer.AbsoluteDepth = depth;
        frame.ItemList.Add(new UIDrawItem(entry.Object, text, area, color, null, entry.Clip, -1, depth));
        return true;
    }

    private static Rect MeshBounds(CanvasRenderer renderer, in Matrix4x4 matrix, IUICamera? camera)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in renderer.Positions)
        {
            var s = CanvasWalker.Project(p, matrix, camera);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }

        return Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.XMin < b.XMax && a.XMax > b.XMin && a.YMin < b.YMax && a.YMax > b.YMin;

    /// <summary>The draw-phase half of the system.</summary>
    private sealed class DrawStep(UISystem owner) : ILoopSystem
    {
        private readonly UIDrawListWriter _writer = new();

        // The UI lies over the world, so it is drawn after it.
        public LoopPhase Phase => LoopPhase.DrawOverlay;

        public void Run(EngineLoop loop) => _writer.Write(owner.Draw(), loop.DrawList);
    }
}
