using System.Numerics;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>
/// Conversions between screen pixels and UI rectangles. Pass the canvas's event camera: null for overlay
/// canvases (whose world space is the screen), the canvas camera otherwise.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The line through a screen point along the view: its origin and direction.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(IUICamera? camera, Vector2 screenPoint)
    {
        if (camera is null)
        {
            return (new Vector3(screenPoint, 0f), Vector3.UnitZ);
        }

        var near = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        var far = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f));
        var direction = far - near;
        return (near, direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ);
    }

    /// <summary>
    /// The world point where the view line through <paramref name="screenPoint"/> meets the plane of
    /// <paramref name="rect"/>; false when the line runs parallel to the plane.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, IUICamera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenPointToWorldPointInPlane(rect.LocalToWorld, screenPoint, camera, out worldPoint);
    }

    /// <summary>
    /// The point of <paramref name="rect"/>'s local space (relative to its pivot) under <paramref name="screenPoint"/>;
    /// false when the view line runs parallel to the rectangle's plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IUICamera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenPointToLocalPoint(rect.LocalToWorld, screenPoint, camera, out localPoint);
    }

    /// <summary>True when <paramref name="screenPoint"/> falls inside <paramref name="rect"/> (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IUICamera? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenPointToLocalPoint(rect.LocalToWorld, screenPoint, camera, out var local) && rect.Rect.Contains(local);
    }

    /// <summary>The screen position in pixels of a world point.</summary>
    public static Vector2 WorldToScreenPoint(IUICamera? camera, Vector3 worldPoint)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }

        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    internal static bool ScreenPointToLocalPoint(in Matrix4x4 localToWorld, Vector2 screenPoint, IUICamera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInPlane(localToWorld, screenPoint, camera, out var world)
            || !Matrix4x4.Invert(localToWorld, out var worldToLocal))
        {
            return false;
        }

        var local = Vector3.Transform(world, worldToLocal);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    internal static bool ScreenPointToWorldPointInPlane(in Matrix4x4 localToWorld, Vector2 screenPoint, IUICamera? camera, out Vector3 worldPoint)
    {
        var (origin, direction) = ScreenPointToRay(camera, screenPoint);
        var planePoint = localToWorld.Translation;
        // The plane's normal from its two in-plane axes, so a flat z scale does not lose it.
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, localToWorld), Vector3.TransformNormal(Vector3.UnitY, localToWorld));
        var denominator = Vector3.Dot(normal, direction);

        // A rectangle seen edge-on (or scaled flat) has no single point under the pointer.
        if (MathF.Abs(denominator) < 1e-6f || normal.LengthSquared() < 1e-12f)
        {
            worldPoint = default;
            return false;
        }

        var distance = Vector3.Dot(planePoint - origin, normal) / denominator;
        worldPoint = origin + (direction * distance);
        return true;
    }
}
