/*
 * Lets a component choose which UI events it answers, through one single-method interface per
 * kind.
 */
namespace Engine.UI;

/// <summary>Marks a component that answers UI events; the interfaces below name the kinds it answers.</summary>
public interface IEventHandler { }

public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData data); }

/// <summary>
/// Goes to the node that took the press, found by its down or click handler; handling up alone
/// attracts no press.
/// </summary>
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData data); }

public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData data); }

public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData data); }

public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData data); }

/// <summary>
/// The event system finds the drag node by IDragHandler, so this, begin and end need that interface
/// on the same node.
/// </summary>
public interface IInitializeDragHandler : IEventHandler { void OnInitializeDrag(PointerEventData data); }

public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData data); }

public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData data); }

public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData data); }

public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData data); }

public interface IMoveHandler : IEventHandler { void OnMove(MoveEventData data); }

public interface ISelectHandler : IEventHandler { void OnSelect(EventData data); }

/// <summary>
/// Runs while SelectedNode is still the old node; calling SetSelectedNode from here is logged and
/// ignored.
/// </summary>
public interface IDeselectHandler : IEventHandler { void OnDeselect(EventData data); }

/// <summary>
/// Runs before the same frame's arrow-key move, which goes to whichever node is selected
/// afterwards.
/// </summary>
public interface ISubmitHandler : IEventHandler { void OnSubmit(EventData data); }
