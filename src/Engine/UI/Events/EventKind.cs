namespace Engine.UI;

/// <summary>The kinds of UI event, each answered by one handler interface (see <see cref="IEventHandler"/>).</summary>
public enum EventKind
{
    PointerDown,
    PointerUp,
    PointerClick,
    PointerEnter,
    PointerExit,
    /// <summary>A press landed on a drag handler; sent before the drag threshold is passed.</summary>
    InitializeDrag,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
    Move,
    Select,
    Deselect,
    Submit,
}
