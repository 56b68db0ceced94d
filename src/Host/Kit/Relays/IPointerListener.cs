using Playhouse.Engine.Core;
using Playhouse.Engine.UI;

namespace Playhouse.Host.Kit.Relays;

/// <summary>
/// The game kit's pointer event relay. Code subscribes to the pointer events of any UI object through <see cref="Get"/> without writing a component
/// of its own; each event is passed on with the object the relay sits on, unchanged.
/// </summary>
public sealed class IPointerListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>A click (press and release on the same object).</summary>
    public DelegateCallback? OnClick;

    /// <summary>Pointer pressed on the object.</summary>
    public DelegateCallback? OnDown;

    /// <summary>Pointer entered the object.</summary>
    public DelegateCallback? OnEnter;

    /// <summary>Pointer left the object.</summary>
    public DelegateCallback? OnExit;

    /// <summary>Pointer released after pressing on the object.</summary>
    public DelegateCallback? OnUp;

    /// <summary>Each drag step of a pointer that began dragging on the object.</summary>
    public DelegateCallback? OnDragging;

    /// <summary>A handler: the object carrying the relay and the pointer event.</summary>
    public delegate void DelegateCallback(SceneObject go, PointerEventData eventData);

    /// <summary>The relay on <paramref name="go"/>, added when it has none; one relay per object.</summary>
    public static IPointerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<IPointerListener>() ?? go.AddComponent<IPointerListener>();
    }

    /// <summary>Passes a click on.</summary>
    public void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke(SceneObject, eventData);

    /// <summary>Passes a press on.</summary>
    public void OnPointerDown(PointerEventData eventData) => OnDown?.Invoke(SceneObject, eventData);

    /// <summary>Passes an enter on.</summary>
    public void OnPointerEnter(PointerEventData eventData) => OnEnter?.Invoke(SceneObject, eventData);

    /// <summary>Passes an exit on.</summary>
    public void OnPointerExit(PointerEventData eventData) => OnExit?.Invoke(SceneObject, eventData);

    /// <summary>Passes a release on.</summary>
    public void OnPointerUp(PointerEventData eventData) => OnUp?.Invoke(SceneObject, eventData);

    /// <summary>Passes a drag step on.</summary>
    public void OnDrag(PointerEventData eventData) => OnDragging?.Invoke(SceneObject, eventData);
}
