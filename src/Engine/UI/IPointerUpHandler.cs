namespace Playhouse.Engine.UI;

/// <summary>Receives the release of a pointer that was pressed on the object.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer that pressed the object is released (or the press is given up because a drag began elsewhere or focus was lost).</summary>
    void OnPointerUp(PointerEventData eventData);
}
