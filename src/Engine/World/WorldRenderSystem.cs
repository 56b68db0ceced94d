using System.Numerics;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.World;

/// <summary>
/// Draws the 2D world each frame: for every enabled camera, lowest <see cref="Camera.Depth"/> first, it sets the
/// camera on the draw list and appends one world-space mesh command per visible renderer, sorted by sorting
/// layer, then sorting order, then distance from the camera (farther first), then the order the renderers were
/// enabled in. A renderer is visible to a camera when it has something to draw, its object's layer is in the
/// camera's culling mask and its bounds touch the camera's view. Cameras with a target texture do not draw to
/// the screen. Add it before the UI's drawing system, so the UI draws over the world; the owner of the draw list
/// clears it each frame.
/// </summary>
public sealed class WorldRenderSystem : ILoopSystem
{
    private readonly List<WorldRenderPass> _passes = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Entry> _entries = [];
    private Bounds[] _bounds = [];
    private int _passCount;

    /// <summary>Creates the system drawing into <paramref name="drawList"/>.</summary>
    public WorldRenderSystem(DrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        DrawList = drawList;
    }

    /// <summary>The draw list the world is appended to.</summary>
    public DrawList DrawList { get; }

    /// <inheritdoc />
    public LoopPhase Phase => LoopPhase.Draw;

    /// <summary>What each camera drew in the last frame, in drawing order; valid until the next frame.</summary>
    public IReadOnlyList<WorldRenderPass> LastFrame => _passes.GetRange(0, _passCount);

    /// <inheritdoc />
    public void Run(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _passCount = 0;
        _cameras.Clear();
        foreach (var camera in LoopList<Camera>.For(loop).Items)
        {
            if (camera.IsAlive && camera.TargetTexture is null)
            {
                _cameras.Add(camera);
            }
        }

        if (_cameras.Count == 0)
        {
            return;
        }

        // Stable by enable order for equal depths.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = c;
        }

        var renderers = LoopList<Renderer>.For(loop).Items;
        if (_bounds.Length < renderers.Count)
        {
            _bounds = new Bounds[Math.Max(renderers.Count, _bounds.Length * 2)];
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            _bounds[i] = renderers[i].HasContent ? renderers[i].Bounds : default;
        }

        foreach (var camera in _cameras)
        {
            var viewport = ClampedViewport(camera);
            if (viewport.Width <= 0f || viewport.Height <= 0f)
            {
                continue;
            }

            var pass = NextPass(camera);
            Collect(camera, renderers, pass.Items);
            DrawList.SetCamera(new CameraDraw(
                new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y),
                camera.OrthographicSize,
                viewport,
                camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor.ToColor32() : null));
            foreach (var renderer in pass.Items)
            {
                if (renderer.TryGetDraw(out var draw))
                {
                    DrawList.AddMesh(draw);
                }
            }
        }
    }

    /// <summary>The renderers <paramref name="camera"/> would draw now, in drawing order.</summary>
    public List<Renderer> GetVisibleRenderers(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var renderers = LoopList<Renderer>.For(camera.SceneObject.Loop).Items;
        if (_bounds.Length < renderers.Count)
        {
            _bounds = new Bounds[renderers.Count];
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            _bounds[i] = renderers[i].HasContent ? renderers[i].Bounds : default;
        }

        var list = new List<Renderer>();
        Collect(camera, renderers, list);
        return list;
    }

    private void Collect(Camera camera, IReadOnlyList<Renderer> renderers, List<Renderer> into)
    {
        into.Clear();
        _entries.Clear();
        var view = camera.ViewRect;
        var mask = new LayerMask(camera.CullingMask);
        var cameraZ = camera.Transform.Position.Z;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive || !r.HasContent || !mask.Contains(r.SceneObject.Layer))
            {
                continue;
            }

            var b = _bounds[i];
            var min = b.Min;
            var max = b.Max;
            if (max.X < view.XMin || min.X > view.XMax || max.Y < view.YMin || min.Y > view.YMax)
            {
                continue;
            }

            _entries.Add(new Entry(r, r.SortingLayerValue, r.SortingOrder, b.Center.Z - cameraZ, i));
        }

        _entries.Sort(EntryOrder.Instance);

        foreach (var e in _entries)
        {
            into.Add(e.Renderer);
        }
    }

    private WorldRenderPass NextPass(Camera camera)
    {
        if (_passCount == _passes.Count)
        {
            _passes.Add(new WorldRenderPass(camera));
        }

        var pass = _passes[_passCount++];
        pass.Camera = camera;
        return pass;
    }

    private static Rect ClampedViewport(Camera camera)
    {
        var r = camera.Rect;
        var x0 = Math.Clamp(r.XMin, 0f, 1f);
        var y0 = Math.Clamp(r.YMin, 0f, 1f);
        return Rect.FromMinMax(x0, y0, Math.Clamp(r.XMax, 0f, 1f), Math.Clamp(r.YMax, 0f, 1f));
    }

    private readonly record struct Entry(Renderer Renderer, int Layer, int Order, float Distance, int Index);

    private sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();

        public int Compare(Entry a, Entry b)
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c != 0)
            {
                return c;
            }

            c = a.Order.CompareTo(b.Order);
            if (c != 0)
            {
                return c;
            }

            // Farther first, so nearer renderers paint over them.
            c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }
}
