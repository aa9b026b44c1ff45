using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One pointer's state as UI handlers see it: the mouse (<see cref="PointerId"/> -1) or a finger (its
/// finger id). Positions are screen pixels, origin bottom-left, y up. The event system keeps one
/// record per pointer and updates it in place each frame; scripts may also build their own to pass
/// events on.
/// </summary>
public sealed class PointerEventData : EventData
{
    /// <summary>The pointer id of the mouse.</summary>
    public const int MousePointerId = -1;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = MousePointerId;

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel steps this frame, positive y away from the user.</summary>
    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button { get; set; } = PointerButton.Left;

    /// <summary>The front-most UI hit under the pointer this frame; null node when there is none.</summary>
    public UIRaycastHit? CurrentRaycast { get; set; }

    /// <summary>The front-most UI hit where the current press began.</summary>
    public UIRaycastHit? PressRaycast { get; set; }

    /// <summary>The node that took the press (handles pointer down, or else click); null when none.</summary>
    public Node? PointerPress { get; set; }

    /// <summary>The node hit by the press, whether or not it handles anything.</summary>
    public Node? RawPointerPress { get; set; }

    /// <summary>The node that handles dragging for the current press.</summary>
    public Node? PointerDrag { get; set; }

    /// <summary>The node the pointer is over (the last one sent pointer enter).</summary>
    public Node? PointerEnter { get; set; }

    /// <summary>The nodes that were sent pointer enter and not yet pointer exit, innermost first.</summary>
    public IReadOnlyList<Node> Hovered => HoveredNodes;

    internal readonly List<Node> HoveredNodes = new();

    /// <summary>The node that took the previous press, for counting clicks.</summary>
    internal Node? LastPress;

    /// <summary>Presses on the same node in quick succession: 1 for a single click, 2 for a double click...</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press that counted towards <see cref="ClickCount"/>.</summary>
    public float ClickTime { get; set; }

    /// <summary>
    /// Whether a drag waits for the pointer to pass the event system's drag threshold. Set back to
    /// true at each press; an initialise-drag handler (a slider) may turn it off to drag at once.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether the pointer moved past the drag threshold with a drag handler under it.</summary>
    public bool Dragging { get; set; }

    /// <summary>False once the press turned into a drag elsewhere, so its release is no click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether the pointer button (or the finger) is down.</summary>
    public bool IsPressed { get; set; }

    /// <summary>The node under the pointer according to <see cref="CurrentRaycast"/>.</summary>
    public Node? CurrentNode => CurrentRaycast?.Node;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}, enter {PointerEnter?.Name ?? "none"}, clicks {ClickCount})";
}
