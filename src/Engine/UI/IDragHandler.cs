namespace Playhouse.Engine.UI;

/// <summary>Receives each movement of a pointer dragging the object.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called for each movement while dragging.</summary>
    void OnDrag(PointerEventData eventData);
}
