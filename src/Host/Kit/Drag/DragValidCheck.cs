using Playhouse.Engine.UI;

namespace Playhouse.Host.Kit.Drag;

/// <summary>Answers whether the pointer of <paramref name="eventData"/> may start a drag; false vetoes it.</summary>
public delegate bool DragValidCheck(PointerEventData eventData);
