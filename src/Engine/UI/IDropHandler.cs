namespace Playhouse.Engine.UI;

/// <summary>Receives a drag released over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Called when a dragged pointer is released over the object.</summary>
    void OnDrop(PointerEventData eventData);
}
