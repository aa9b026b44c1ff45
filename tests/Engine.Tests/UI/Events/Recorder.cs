/*
 * Turns UI event callbacks into lines of text, so a test can assert which nodes got which events
 * and in what order. The handlers all pass through Note, which writes the journal, remembers
 * pointer data and then calls the test's own hook.
 */
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI.Events;

/// <summary>Writes "node kind" for each event it gets; <see cref="OnEvent"/> lets a test act inside a handler.</summary>
public sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    /// <summary>
    /// Starts as a private list; replacing it with one shared by several recorders interleaves
    /// their entries in order of arrival.
    /// </summary>
    public List<string> Journal = new();
    public Action<EventKind, EventData>? OnEvent;
    public PointerEventData? Last;

    private void Note(EventKind kind, EventData data)
    {
        // Written before the hook runs, so events raised from inside OnEvent land after this
        // entry.
        Journal.Add($"{Node.Name} {kind}");
        // Plain event data leaves Last at the previous pointer event.
        if (data is PointerEventData pointer) Last = pointer;
        OnEvent?.Invoke(kind, data);
    }

    public void OnPointerDown(PointerEventData data) => Note(EventKind.PointerDown, data);
    public void OnPointerUp(PointerEventData data) => Note(EventKind.PointerUp, data);
    public void OnPointerClick(PointerEventData data) => Note(EventKind.PointerClick, data);
    public void OnPointerEnter(PointerEventData data) => Note(EventKind.PointerEnter, data);
    public void OnPointerExit(PointerEventData data) => Note(EventKind.PointerExit, data);
    public void OnBeginDrag(PointerEventData data) => Note(EventKind.BeginDrag, data);
    public void OnDrag(PointerEventData data) => Note(EventKind.Drag, data);
    public void OnEndDrag(PointerEventData data) => Note(EventKind.EndDrag, data);
    public void OnScroll(PointerEventData data) => Note(EventKind.Scroll, data);
    public void OnSelect(EventData data) => Note(EventKind.Select, data);
    public void OnDeselect(EventData data) => Note(EventKind.Deselect, data);
    public void OnSubmit(EventData data) => Note(EventKind.Submit, data);
}
