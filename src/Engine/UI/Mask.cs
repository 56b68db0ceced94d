using System.Numerics;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>
/// Clips the graphics below its object to the rectangle of the graphic on the same object, for drawing and for
/// pointer hits. The mask's own graphic is drawn only with <see cref="ShowMaskGraphic"/>. The clip is the
/// graphic's rectangle; the shape of its sprite does not cut the children.
/// </summary>
public sealed class Mask : Behaviour, ICanvasRaycastFilter
{
    /// <summary>Whether the graphic that defines the mask is drawn itself.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>The graphic on the same object.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>The rectangle.</summary>
    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>True when the mask clips: enabled, with an enabled graphic on its object.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { Enabled: true };

    /// <inheritdoc />
    public bool IsRaycastLocationValid(Vector2 screenPoint, IUICamera? eventCamera) =>
        !MaskEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}
