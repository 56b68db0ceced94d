using System.Numerics;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.UI;

/// <summary>
/// The root of a UI tree: the graphics below it are drawn and hit as one surface. A root canvas in the screen
/// modes sizes its rectangle to the screen divided by <see cref="ScaleFactor"/> (which a <see cref="CanvasScaler"/>
/// sets). A canvas below another one draws inside its parent's order, unless <see cref="OverrideSorting"/> gives it
/// a place of its own among all canvases. Canvases draw by sorting layer, then <see cref="SortingOrder"/>, then
/// the order they were enabled in; overlay canvases draw above camera and world canvases.
/// Only canvases with a <see cref="GraphicRaycaster"/> receive pointer events.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private IUICamera? _worldCamera;
    private float _planeDistance = 100f;
    private float _scaleFactor = 1f;

    /// <summary>Where the canvas is drawn; nested canvases follow their root.</summary>
    public RenderMode RenderMode
    {
        get => IsRootCanvas ? _renderMode : RootCanvas._renderMode;
        set
        {
            _renderMode = value;
            UpdateRootRect();
        }
    }

    /// <summary>The camera of <see cref="RenderMode.ScreenSpaceCamera"/> and <see cref="RenderMode.WorldSpace"/> canvases.</summary>
    public IUICamera? WorldCamera
    {
        get => IsRootCanvas ? _worldCamera : RootCanvas._worldCamera;
        set
        {
            _worldCamera = value;
            UpdateRootRect();
        }
    }

    /// <summary>Distance from the camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set
        {
            _planeDistance = value;
            UpdateRootRect();
        }
    }

    /// <summary>Order among canvases of the same sorting layer; higher draws later, on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: take a place of its own among all canvases instead of drawing inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Name of the sorting layer.</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>
    /// UI units to screen pixels. On a root canvas it divides the screen into the canvas rectangle; nested
    /// canvases report their root's.
    /// </summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"The scale factor of canvas \"{Name}\" must be above 0; {value} was given.");
            }

            _scaleFactor = value;
            UpdateRootRect();
        }
    }

    /// <summary>Sprite pixels per UI unit, for native sizes.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var canvas = t.SceneObject.GetComponent<Canvas>();
                if (canvas is { Enabled: true })
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The topmost enabled canvas of this canvas's tree (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas; c is not null; c = c.ParentCanvas)
            {
                root = c;
            }

            return root;
        }
    }

    /// <summary>True when this canvas sorts on its own: a root, or a nested canvas with <see cref="OverrideSorting"/>.</summary>
    public bool IsSortingRoot => OverrideSorting || IsRootCanvas;

    /// <summary>
    /// The camera pointer positions are seen through: null for overlay canvases (and camera canvases without a camera).
    /// </summary>
    public IUICamera? EventCamera => RenderMode == RenderMode.ScreenSpaceOverlay ? null : WorldCamera;

    /// <summary>Place of this canvas's sorting group in the last drawn frame, back to front; -1 when not drawn.</summary>
    public int RenderOrder { get; internal set; } = -1;

    /// <summary>The canvas rectangle.</summary>
    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Order in which canvases were enabled; breaks ties between equal sorting orders.</summary>
    internal long Sequence { get; private set; }

    /// <summary>The value the sorting layer name sorts by; the world's sorting layers plug in here.</summary>
    internal static ContextLocal<Func<string, int>> SortingLayerValue { get; } = new(static () => static _ => 0);

    /// <summary>
    /// Sizes and places a root canvas for the current screen: overlay canvases (and camera canvases without a
    /// camera) cover the screen in pixels; camera canvases fill the camera's view at <see cref="PlaneDistance"/>.
    /// World canvases keep their own transform.
    /// </summary>
    public void UpdateRootRect()
    {
        if (!IsAlive || !IsActiveAndEnabled || !IsRootCanvas)
        {
            return;
        }

        var rect = RectTransform;
        var w = (float)Screen.Width;
        var h = (float)Screen.Height;
        var scale = _scaleFactor;
        switch (_renderMode)
        {
            case RenderMode.WorldSpace:
                return;
            case RenderMode.ScreenSpaceCamera when _worldCamera is not null:
                PlaceInCameraView(rect, _worldCamera, w, h, scale);
                break;
            default:
                Place(rect, new Vector3(w / 2f, h / 2f, 0f), Quaternion.Identity, scale);
                break;
        }

        SetIfChanged(rect, new Vector2(w / scale, h / scale));
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        // A canvas needs a rectangle even on an object made without one.
        _ = RectTransform;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        var ui = UISystem.For(EngineLoop.CurrentOrThrow);
        Sequence = ui.NextSequence();
        ui.Register(this);
        UpdateRootRect();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        UISystem.Find(EngineLoop.Current)?.Unregister(this);
        RenderOrder = -1;
    }

    private void PlaceInCameraView(RectTransform rect, IUICamera camera, float w, float h, float scale)
    {
        var d = _planeDistance;
        var center = camera.ScreenToWorldPoint(new Vector3(w / 2f, h / 2f, d));
        var right = camera.ScreenToWorldPoint(new Vector3(w, h / 2f, d)) - camera.ScreenToWorldPoint(new Vector3(0f, h / 2f, d));
        var up = camera.ScreenToWorldPoint(new Vector3(w / 2f, h, d)) - camera.ScreenToWorldPoint(new Vector3(w / 2f, 0f, d));
        if (right.LengthSquared() < 1e-12f || up.LengthSquared() < 1e-12f)
        {
            return;
        }

        var x = Vector3.Normalize(right);
        var y = Vector3.Normalize(up);
        var z = Vector3.Cross(x, y);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        var worldPerPixel = right.Length() / w;
        Place(rect, center, rotation, worldPerPixel * scale);
    }

    private static void Place(RectTransform rect, Vector3 position, Quaternion rotation, float scale)
    {
        if (rect.AnchorMin != Vector2.Zero)
        {
            rect.AnchorMin = Vector2.Zero;
        }

        if (rect.AnchorMax != Vector2.Zero)
        {
            rect.AnchorMax = Vector2.Zero;
        }

        if (rect.Pivot != new Vector2(0.5f, 0.5f))
        {
            rect.Pivot = new Vector2(0.5f, 0.5f);
        }

        // The canvas sits in world space whatever it hangs under.
        var parentScale = rect.Parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), scale / NonZero(parentScale.Z));
        if (Vector3.DistanceSquared(rect.LocalScale, localScale) > 1e-12f)
        {
            rect.LocalScale = localScale;
        }

        if (MathF.Abs(Quaternion.Dot(rect.Rotation, rotation)) < 0.999999f)
        {
            rect.Rotation = rotation;
        }

        if (Vector3.DistanceSquared(rect.Position, position) > 1e-8f)
        {
            rect.Position = position;
        }
    }

    private static void SetIfChanged(RectTransform rect, Vector2 size)
    {
        if (Vector2.DistanceSquared(rect.SizeDelta, size) > 1e-8f)
        {
            rect.SizeDelta = size;
        }
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;
}
