namespace Playhouse.Engine.UI;

/// <summary>Receives the press of a pointer on the object or a child without a handler of its own.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer is pressed.</summary>
    void OnPointerDown(PointerEventData eventData);
}
