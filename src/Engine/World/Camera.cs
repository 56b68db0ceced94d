using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;

namespace Playhouse.Engine.World;

/// <summary>
/// An orthographic 2D camera looking along +z. It shows <see cref="OrthographicSize"/> world units from the
/// centre of its view to the top edge; the width follows the aspect ratio of its pixel rectangle. The centre is
/// the x and y of its transform's world position (its rotation is not used). Cameras draw in order of
/// <see cref="Depth"/>, lowest first, and show the renderers whose layers are in <see cref="CullingMask"/>.
/// Screen positions are pixels with the origin at the bottom left; viewport positions run 0..1 over the
/// camera's rectangle. A point's z in screen and viewport space is its distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour, IUICamera
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;
    private Rect _rect = new(0f, 0f, 1f, 1f);
    private float? _aspect;

    /// <summary>Half the view's height in world units; 5 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a positive finite number.</exception>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A camera's orthographic size must be a positive number of world units.");
            }

            _orthographicSize = value;
        }
    }

    /// <summary>Always true: the 2D world has orthographic cameras only.</summary>
    public bool Orthographic => true;

    /// <summary>The colour the viewport is filled with first when <see cref="ClearFlags"/> is <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>What the camera clears before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Drawing order among cameras: lower depths draw first, so higher ones draw on top.</summary>
    public float Depth { get; set; }

    /// <summary>The layers this camera shows (bit n = layer n); every layer by default.</summary>
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>
    /// A texture to draw into instead of the screen; null (the default) draws to the screen. The camera's pixel
    /// rectangle and conversions then refer to the texture's pixels.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// The part of the screen drawn into, in fractions of it (bottom-left origin); the whole screen by default.
    /// The part outside the screen is cut off.
    /// </summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !(value.Width >= 0f) || !(value.Height >= 0f) || float.IsInfinity(value.Width) || float.IsInfinity(value.Height))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A camera's rectangle needs finite numbers and a width and height of zero or more.");
            }

            _rect = value;
        }
    }

    /// <summary>The camera's rectangle in pixels of its target (the screen), cut to the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (width, height) = TargetSize();
            var x0 = Math.Clamp(_rect.XMin, 0f, 1f);
            var y0 = Math.Clamp(_rect.YMin, 0f, 1f);
            var x1 = Math.Clamp(_rect.XMax, 0f, 1f);
            var y1 = Math.Clamp(_rect.YMax, 0f, 1f);
            return Rect.FromMinMax(x0 * width, y0 * height, x1 * width, y1 * height);
        }
    }

    /// <summary>Width of <see cref="PixelRect"/> in whole pixels.</summary>
    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    /// <summary>Height of <see cref="PixelRect"/> in whole pixels.</summary>
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>
    /// A fixed width-over-height ratio for the view, or null (the default) to follow <see cref="PixelRect"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a positive finite number.</exception>
    public float? FixedAspect
    {
        get => _aspect;
        set
        {
            if (value is { } v && (!(v > 0f) || float.IsInfinity(v)))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A camera's aspect must be a positive number.");
            }

            _aspect = value;
        }
    }

    /// <summary>Width over height of the view: <see cref="FixedAspect"/> when set, else that of <see cref="PixelRect"/> (1 while it is empty).</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } fixedAspect)
            {
                return fixedAspect;
            }

            var r = PixelRect;
            return r.Width > 0f && r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The world rectangle the camera shows.</summary>
    public Rect ViewRect
    {
        get
        {
            var centre = Centre;
            var halfHeight = _orthographicSize;
            var halfWidth = halfHeight * Aspect;
            return new Rect(centre.X - halfWidth, centre.Y - halfHeight, halfWidth * 2f, halfHeight * 2f);
        }
    }

    /// <summary>
    /// The first enabled camera tagged "MainCamera", otherwise the first enabled camera (in the order they were
    /// enabled), or null when the current loop has none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            if (LoopList<Camera>.Current is not { Count: > 0 } cameras)
            {
                return null;
            }

            foreach (var camera in cameras.Items)
            {
                if (camera.IsAlive && camera.SceneObject.Tag == MainCameraTag)
                {
                    return camera;
                }
            }

            return cameras.Items[0];
        }
    }

    /// <summary>The enabled cameras of the current loop, in the order they were enabled.</summary>
    public static Camera[] AllCameras => LoopList<Camera>.Current is { } cameras ? [.. cameras.Items] : [];

    /// <summary>Number of enabled cameras in the current loop.</summary>
    public static int AllCamerasCount => LoopList<Camera>.Current?.Count ?? 0;

    private Vector2 Centre
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The viewport point (0..1 over the camera's rectangle) showing a world point; z is its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = ViewRect;
        return new Vector3((world.X - view.X) / view.Width, (world.Y - view.Y) / view.Height, world.Z - Transform.Position.Z);
    }

    /// <summary>The world point at a viewport point; its z is the camera's plus the viewport point's z.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var view = ViewRect;
        return new Vector3(view.X + (viewport.X * view.Width), view.Y + (viewport.Y * view.Height), Transform.Position.Z + viewport.Z);
    }

    /// <summary>The screen pixel (bottom-left origin) showing a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under a screen pixel; its z is the camera's plus the screen point's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A screen pixel as a viewport point; z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0f ? (screen.X - r.X) / r.Width : 0.5f,
            r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0.5f,
            screen.Z);
    }

    /// <summary>A viewport point as a screen pixel; z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height), viewport.Z);
    }

    /// <summary>The 2D form of <see cref="WorldToScreenPoint(Vector3)"/>.</summary>
    public Vector2 WorldToScreenPoint(Vector2 world) => Flat(WorldToScreenPoint(new Vector3(world, Transform.Position.Z)));

    /// <summary>The 2D form of <see cref="ScreenToWorldPoint(Vector3)"/>.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen) => Flat(ScreenToWorldPoint(new Vector3(screen, 0f)));

    /// <summary>The 2D form of <see cref="WorldToViewportPoint(Vector3)"/>.</summary>
    public Vector2 WorldToViewportPoint(Vector2 world) => Flat(WorldToViewportPoint(new Vector3(world, Transform.Position.Z)));

    /// <summary>The 2D form of <see cref="ViewportToWorldPoint(Vector3)"/>.</summary>
    public Vector2 ViewportToWorldPoint(Vector2 viewport) => Flat(ViewportToWorldPoint(new Vector3(viewport, 0f)));

    /// <summary>Joins the cameras of the loop.</summary>
    protected override void OnEnable() => LoopList<Camera>.For(SceneObject.Loop).Add(this);

    /// <summary>Leaves the cameras of the loop.</summary>
    protected override void OnDisable() => LoopList<Camera>.For(SceneObject.Loop).Remove(this);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private (float Width, float Height) TargetSize() =>
        TargetTexture is { IsAlive: true } target ? (target.Width, target.Height) : (Screen.Width, Screen.Height);
}
