using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;

namespace Playhouse.Engine.UI;

/// <summary>
/// The state of one pointer as the event system sees it, handed to every pointer handler. One instance lives per
/// pointer for as long as the pointer exists, so handlers see the same object from press to release.
/// </summary>
public sealed class PointerEventData
{
    private SceneObject? _pointerPress;

    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    /// <summary>Which pointer (touch ids from 0, mouse buttons negative).</summary>
    public int PointerId { get; }

    /// <summary>Screen position in pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous sample.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer was pressed.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement of this sample.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The button behind the pointer.</summary>
    public PointerButton Button { get; set; }

    /// <summary>The object the pointer is over (the nearest enter target), or null.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (or would receive the click), while pressed.</summary>
    public SceneObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value)
            {
                return;
            }

            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object last pressed before the current one.</summary>
    public SceneObject? LastPress { get; private set; }

    /// <summary>The graphic's object under the pointer at the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives drag events for this press, or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>What the pointer is over now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>What the pointer was over when pressed.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects that received an enter and no exit yet.</summary>
    public List<SceneObject> Hovered { get; } = [];

    /// <summary>Whether a release now would be a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Presses in a row on the same object, each within the multi-click time of the one before.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>Whether the drag waits for the pointer to move past the drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>True while a drag is in progress.</summary>
    public bool Dragging { get; set; }

    /// <summary>True once a handler has claimed this event.</summary>
    public bool Used { get; private set; }

    /// <summary>True while the pointer is pressed.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The camera the press was seen through (null for overlay canvases).</summary>
    public IUICamera? PressEventCamera => PointerPressRaycast.Camera;

    /// <summary>The camera the pointer is seen through now.</summary>
    public IUICamera? EnterEventCamera => PointerCurrentRaycast.Camera;

    /// <summary>Set after a focus loss released the pointer, until it is pressed again.</summary>
    internal bool Suspended { get; set; }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => Used = true;

    /// <summary>True when the pointer moved in this sample.</summary>
    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    /// <summary>True when the wheel moved in this sample.</summary>
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    internal void ResetUsed() => Used = false;

    /// <inheritdoc />
    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}, enter {PointerEnter?.Name ?? "-"}, dragging {Dragging})";
}
