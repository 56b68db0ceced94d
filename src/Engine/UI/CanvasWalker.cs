/*
 * Flattens the enabled canvas trees into one list of UI entries, back to front. Walk picks the
 * root canvases and has WalkGroup open a sorting group for each; Visit then recurses depth first,
 * handing matrix, clip rectangle and alpha down from parent to child. When Visit meets a nested
 * canvas that overrides sorting, it goes back through WalkGroup, so that subtree collects in a
 * group of its own. Walk finally sorts the groups and joins their entries. Groups and lists are
 * fields reused from walk to walk, so one instance cannot run two walks at once.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>
/// Puts every UI object of the enabled canvases in draw order, back to front: sorting groups (root canvases
/// and nested canvases that override sorting) by camera-or-overlay, sorting layer, sorting order and discovery,
/// and inside a group the objects in hierarchy order, parents before children, siblings by index.
/// </summary>
internal sealed class CanvasWalker
{
    private readonly List<Group> _groups = [];
    /// <summary>
    /// Groups from the previous walk with their entry lists emptied, kept so that a new walk reuses
    /// the lists' capacity.
    /// </summary>
    private readonly List<Group> _pool = [];
    private readonly List<Canvas> _roots = [];
    private int _discovery;

    /// <summary>Walks the canvases and fills <paramref name="into"/> in draw order.</summary>
    public void Walk(IReadOnlyList<Canvas> canvases, List<UIEntry> into)
    {
        into.Clear();
        foreach (var g in _groups)
        {
            g.Entries.Clear();
            _pool.Add(g);
        }

        _groups.Clear();
        _roots.Clear();
        _discovery = 0;
        foreach (var c in canvases)
        {
            // Nested canvases are left out because the recursion from their root reaches them;
            // adding them here would draw them twice.
            if (c.IsAlive && c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                _roots.Add(c);
            }
        }

        _roots.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var root in _roots)
        {
            if (root.RenderMode == RenderMode.WorldSpace && root.WorldCamera is null)
            {
                // Nothing to see a world canvas through.
                continue;
            }

            // Visit reads groups from the root canvas's object downwards, so the alpha of groups
            // above it has to be folded in here.
            var parent = root.Transform.Parent;
            var alpha = parent is null ? 1f : CanvasGroup.EffectiveAlpha(parent.SceneObject);
            WalkGroup(root, root, root.Transform.LocalToWorld, null, alpha);
        }

        _groups.Sort(static (a, b) =>
        {
            var c = a.ModeRank.CompareTo(b.ModeRank);
            if (c == 0)
            {
                c = a.Layer.CompareTo(b.Layer);
            }

            if (c == 0)
            {
                c = a.Order.CompareTo(b.Order);
            }

            // List.Sort is not stable. Discovery is unique within a walk, so no two groups compare
            // equal and ties keep the order they were found in.
            return c != 0 ? c : a.Discovery.CompareTo(b.Discovery);
        });

        var renderOrder = 0;
        foreach (var g in _groups)
        {
            g.Canvas.RenderOrder = renderOrder++;
            into.AddRange(g.Entries);
        }
    }

    /// <summary>The screen rectangle (bounding box) of a local rectangle under a world matrix.</summary>
    public static Rect ScreenBounds(Rect local, in Matrix4x4 localToWorld, IUICamera? camera)
    {
        // All four corners are projected because under rotation any of them can be the extreme
        // one.
        var a = Project(new Vector3(local.XMin, local.YMin, 0f), localToWorld, camera);
        var b = Project(new Vector3(local.XMin, local.YMax, 0f), localToWorld, camera);
        var c = Project(new Vector3(local.XMax, local.YMax, 0f), localToWorld, camera);
        var d = Project(new Vector3(local.XMax, local.YMin, 0f), localToWorld, camera);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
    }

    public static Vector2 Project(Vector3 local, in Matrix4x4 localToWorld, IUICamera? camera) =>
        RectTransformUtility.WorldToScreenPoint(camera, Vector3.Transform(local, localToWorld));

    /// <summary>
    /// A null first rectangle means no clip so far. Disjoint inputs give an empty rectangle, not an
    /// inverted one: x ranges 0..10 and 20..30 give xMin 20 and xMax max(20, 10) = 20, width 0.
    /// </summary>
    public static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r)
        {
            return b;
        }

        var xMin = Math.Max(r.XMin, b.XMin);
        var yMin = Math.Max(r.YMin, b.YMin);
        var xMax = Math.Max(xMin, Math.Min(r.XMax, b.XMax));
        var yMax = Math.Max(yMin, Math.Min(r.YMax, b.YMax));
        return Rect.FromMinMax(xMin, yMin, xMax, yMax);
    }

    private void WalkGroup(Canvas sortingCanvas, Canvas root, Matrix4x4 matrix, Rect? clip, float alpha)
    {
        Group group;
        if (_pool.Count > 0)
        {
            group = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
        }
        else
        {
            group = new Group();
        }

        group.Canvas = sortingCanvas;
        // The mode comes from the root, so nested groups rank with their tree: overlay (1) sorts
        // after camera and world (0), whatever the layer.
        group.ModeRank = root.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        group.Layer = Canvas.SortingLayerValue.Value(sortingCanvas.SortingLayerName);
        group.Order = sortingCanvas.SortingOrder;
        group.Discovery = _discovery++;
        _groups.Add(group);
        var camera = root.EventCamera;
        Visit(group, sortingCanvas.SceneObject, sortingCanvas, root, camera, matrix, clip, alpha);
    }

    private void Visit(Group group, SceneObject obj, Canvas nearest, Canvas root, IUICamera? camera, Matrix4x4 matrix, Rect? clip, float alpha)
    {
        Graphic? graphic = null;
        CanvasRenderer? renderer = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        foreach (var component in obj.Components)
        {
            if (!component.IsAlive)
            {
                continue;
            }

            switch (component)
            {
                case Canvas { Enabled: true } c:
                    nearest = c;
                    break;
                case CanvasGroup { Enabled: true } g:
                    // Nested alphas of 0.5 and 0.5 give 0.25; if the inner group ignores its
                    // parents, the result is 0.5.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                // Enabled is not tested here, so a disabled graphic still gets an entry.
                case Graphic g when graphic is null:
                    graphic = g;
                    break;
                case CanvasRenderer r when renderer is null:
                    renderer = r;
                    break;
                case Mask { Enabled: true } m:
                    mask = m;
                    break;
                case RectMask2D { Enabled: true } m:
                    rectMask = m;
                    break;
            }
        }

        if (graphic is not null || renderer is not null)
        {
            // Added before the children are visited, which puts a parent behind them. It takes the
            // inherited clip, so an object's own mask never cuts its own graphic.
            group.Entries.Add(new UIEntry
            {
                Object = obj,
                Graphic = graphic,
                Renderer = renderer,
                Canvas = nearest,
                Root = root,
                LocalToWorld = matrix,
                Clip = graphic is { Maskable: false } ? null : clip,
                Alpha = alpha,
                Hidden = mask is { ShowMaskGraphic: false } && mask.Graphic == graphic,
            });
        }

        var childClip = clip;
        if (rectMask is not null && obj.RectTransform is not null)
        {
            childClip = Intersect(clip, ScreenBounds(rectMask.ClipRect, matrix, camera));
        }

        // The mask clips to the screen bounding box of its rectangle, not to the graphic's shape,
        // and only while that graphic is enabled.
        if (mask is not null && mask.Graphic is { Enabled: true } && obj.RectTransform is { } maskRect)
        {
            childClip = Intersect(childClip, ScreenBounds(maskRect.Rect, matrix, camera));
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var childObj = child.SceneObject;
            // ActiveSelf is enough because the walk only descends through active parents.
            if (!childObj.ActiveSelf || !childObj.IsAlive)
            {
                continue;
            }

            // System.Numerics multiplies row vectors, so the child's local matrix comes first.
            var childMatrix = child.LocalMatrix * matrix;
            var childCanvas = childObj.GetComponent<Canvas>();
            if (childCanvas is { Enabled: true, OverrideSorting: true })
            {
                // Only the draw order is separated; the nested canvas still inherits clip and
                // alpha.
                WalkGroup(childCanvas, root, childMatrix, childClip, alpha);
            }
            else
            {
                Visit(group, childObj, nearest, root, camera, childMatrix, childClip, alpha);
            }
        }
    }

    private sealed class Group
    {
        public List<UIEntry> Entries { get; } = [];

        /// <summary>
        /// WalkGroup sets this and the sort keys each time it takes a group, so values left from an
        /// earlier walk are never read.
        /// </summary>
        public Canvas Canvas { get; set; } = null!;

        public int ModeRank { get; set; }

        public int Layer { get; set; }

        public int Order { get; set; }

        public int Discovery { get; set; }
    }
}
