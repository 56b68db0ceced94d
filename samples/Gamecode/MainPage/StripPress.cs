using Playhouse.Engine.Core;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.List;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// Hands a press on a tile to the strip as well: the tile's button takes the press for itself, and the endless list
/// only scrolls while it knows a pointer is down. Drags need no relay: a tile has no drag handler, so they reach the
/// list on their own.
/// </summary>
public sealed class StripPress : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The list the presses go to.</summary>
    public DynamicUnlimitedList? list;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData) => list?.OnPointerDown(eventData);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => list?.OnPointerUp(eventData);
}
