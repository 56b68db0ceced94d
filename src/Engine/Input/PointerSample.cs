using System.Numerics;

namespace Playhouse.Engine.Input;

/// <summary>
/// The state of one pointer in one frame, as the platform reported it.
/// Positions are screen pixels with the origin at the bottom left, y up.
/// </summary>
/// <param name="Id">
/// <see cref="MouseId"/> for the mouse; for touches the platform's finger id, stable while the
/// finger stays down.
/// </param>
/// <param name="Kind">Mouse or touch.</param>
/// <param name="Position">Where the pointer is (for a released touch: where it was lifted).</param>
/// <param name="Pressed">Went down this frame.</param>
/// <param name="Released">Went up this frame.</param>
/// <param name="Held">Is down now.</param>
/// <param name="Scroll">Wheel movement this frame (x sideways, y away from the user); zero for touches.</param>
public readonly record struct PointerSample(int Id, PointerKind Kind, Vector2 Position, bool Pressed, bool Released, bool Held, Vector2 Scroll)
{
    /// <summary>The id of the mouse pointer.</summary>
    public const int MouseId = -1;
}
