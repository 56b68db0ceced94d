namespace Playhouse.Engine.UI;

/// <summary>Hears that a press may turn into a drag of this object (before the drag threshold is passed).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called at the press; a handler may switch the drag threshold off through the event data.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
