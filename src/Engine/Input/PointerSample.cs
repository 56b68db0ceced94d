using System.Numerics;

namespace Playhouse.Engine.Input;

/// <summary>
/// One observation of one pointer, as the desktop backend (or a test) reports it: which pointer, where on the
/// screen in pixels with the origin at the bottom left, and what it did. Touches use ids 0 and up; each mouse
/// button is a pointer of its own (<see cref="MouseLeftId"/>, <see cref="MouseRightId"/>, <see cref="MouseMiddleId"/>).
/// </summary>
/// <param name="PointerId">Which pointer.</param>
/// <param name="Position">Screen position in pixels, origin at the bottom left.</param>
/// <param name="Phase">What the pointer did.</param>
/// <param name="Button">The button behind the pointer.</param>
/// <param name="ScrollDelta">Wheel movement in this sample (x sideways, y up), zero for none.</param>
public readonly record struct PointerSample(
    int PointerId,
    Vector2 Position,
    PointerPhase Phase,
    PointerButton Button = PointerButton.Left,
    Vector2 ScrollDelta = default)
{
    /// <summary>Pointer id of the left mouse button; its hover samples also move the mouse.</summary>
    public const int MouseLeftId = -1;

    /// <summary>Pointer id of the right mouse button.</summary>
    public const int MouseRightId = -2;

    /// <summary>Pointer id of the middle mouse button.</summary>
    public const int MouseMiddleId = -3;

    /// <summary>True for mouse pointers, false for touches.</summary>
    public bool IsMouse => PointerId < 0;

    /// <summary>A sample of the left mouse button.</summary>
    public static PointerSample Mouse(Vector2 position, PointerPhase phase) => new(MouseLeftId, position, phase);

    /// <summary>A sample of a touch.</summary>
    public static PointerSample Touch(int id, Vector2 position, PointerPhase phase)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        return new(id, position, phase);
    }

    /// <summary>A wheel movement of the mouse at a position.</summary>
    public static PointerSample Scroll(Vector2 position, Vector2 delta) => new(MouseLeftId, position, PointerPhase.Hover, PointerButton.Left, delta);
}
