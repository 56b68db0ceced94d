using System.Numerics;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>
/// Clips the graphics below its object to its rectangle, both when drawing and for pointer hits. Graphics that
/// fall entirely outside are not drawn at all.
/// </summary>
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    /// <summary>Extra margin inside the rectangle (left, bottom, right, top), in the rectangle's units.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>The rectangle.</summary>
    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <inheritdoc />
    public bool IsRaycastLocationValid(Vector2 screenPoint, IUICamera? eventCamera)
    {
        var rect = RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, eventCamera, out var local))
        {
            return false;
        }

        return ClipRect.Contains(local);
    }

    /// <summary>The clipping rectangle in local units, padding applied.</summary>
    internal Mathematics.Rect ClipRect
    {
        get
        {
            var r = RectTransform.Rect;
            return Mathematics.Rect.FromMinMax(r.XMin + Padding.X, r.YMin + Padding.Y, r.XMax - Padding.Z, r.YMax - Padding.W);
        }
    }
}
