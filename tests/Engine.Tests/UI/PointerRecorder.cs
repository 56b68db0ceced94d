/*
 * Gives tests a component that accepts the pointer, drag, drop and scroll callbacks and notes each
 * one. The callbacks all go through Add, which writes to two places: a log shared by the recorders
 * of a context, which keeps the order across objects, and a list on the recorder itself, which
 * keeps the event data.
 */
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.UI;

namespace Playhouse.Engine.Tests.UI;

/// <summary>Records every pointer event it receives as "name:event".</summary>
internal sealed class PointerRecorder : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    private static readonly ContextLocal<List<string>> LogOfContext = new(static () => []);

    // Each test's own list: tests run in parallel, each in its own context.
    public static List<string> Log => LogOfContext.Value;

    /// <summary>
    /// Holds the very objects passed to the handlers, not snapshots, so a later change to one shows
    /// here too. The order is the order of arrival.
    /// </summary>
    public List<PointerEventData> Events { get; } = [];

    public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Add("click", eventData);

    public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Add("init", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Add("begin", eventData);

    public void OnDrag(PointerEventData eventData) => Add("drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Add("end", eventData);

    public void OnDrop(PointerEventData eventData) => Add("drop", eventData);

    public void OnScroll(PointerEventData eventData) => Add("scroll", eventData);

    private void Add(string what, PointerEventData e)
    {
        // The name is read when the event arrives, so targets in one test need distinct names for
        // their entries to be told apart.
        Log.Add($"{SceneObject.Name}:{what}");
        Events.Add(e);
    }
}
