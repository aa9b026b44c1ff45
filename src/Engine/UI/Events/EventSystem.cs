using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Turns the mouse and touches into UI events, once per frame in its update. Each pointer (the mouse
/// as id -1, each finger by its finger id; emulated touches count as touches, and while any touch is
/// down the mouse is left alone) is ray-cast through every UI raycaster, front-most hit first:
/// <list type="bullet">
/// <item>enter and exit go to each node between the old and the new node under the pointer and their
///   nearest common ancestor;</item>
/// <item>a press selects the nearest selectable node (or clears the selection) and sends pointer down
///   to the nearest node that handles it (else the nearest that handles click takes the press);</item>
/// <item>moving <see cref="ScaledDragThreshold"/> pixels from the press begins a drag on the nearest
///   drag handler; a press on another node is then released without a click;</item>
/// <item>a release sends pointer up to the pressed node, a click when the pointer is still over it,
///   and end drag to a dragged node;</item>
/// <item>the wheel scrolls the nearest scroll handler under the mouse; Enter submits and the arrow
///   keys move the selected node.</item>
/// </list>
/// One event system serves the scenes (<see cref="Current"/>, <see cref="GetOrCreate"/>); further
/// ones stay idle.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>The screen density <see cref="DragThreshold"/> is given at.</summary>
    public const float ReferenceDpi = 96f;

    private static readonly List<EventSystem> s_live = new();

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<UIRaycastHit> _hits = new();
    private readonly List<int> _goneIds = new();
    private Node? _selected;
    private bool _changingSelection;

    /// <summary>How far, in pixels at <see cref="ReferenceDpi"/>, a pointer must move from its press before a drag begins.</summary>
    public float DragThreshold = 10f;

    /// <summary>Longest unscaled time between presses on one node that still counts them as one multi-click.</summary>
    public float MultiClickTime = 0.3f;

    /// <summary>Whether Enter and the arrow keys send submit and move to the selected node.</summary>
    public bool SendNavigationEvents = true;

    /// <summary>The event system in charge: the first enabled one.</summary>
    public static EventSystem? Current => s_live.Count > 0 ? s_live[0] : null;

    /// <summary>The current event system, or a new one on a node named "EventSystem".</summary>
    public static EventSystem GetOrCreate() => Current ?? new Node("EventSystem").AddComponent<EventSystem>();

    /// <summary><see cref="DragThreshold"/> scaled to the screen's density.</summary>
    public float ScaledDragThreshold => DragThreshold * (Screen.Dpi > 0f ? Screen.Dpi : ReferenceDpi) / ReferenceDpi;

    public Node? SelectedNode => _selected is { IsDestroyed: false } node ? node : null;

    /// <summary>The pointers seen in the last update, mouse and fingers.</summary>
    public IEnumerable<PointerEventData> Pointers => _pointers.Values;

    /// <summary>The record of a pointer, or null when it is not being tracked.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the UI hits at the record's position, front-most first.</summary>
    public void RaycastAll(PointerEventData data, List<UIRaycastHit> results) => UIRaycast.RaycastAll(data.Position, results);

    /// <summary>
    /// Whether the pointer is over a UI graphic now: the mouse for -1, else the finger with that id
    /// (false when no such finger is down this frame). Looks afresh, so it is right in any phase of the frame.
    /// </summary>
    public bool IsPointerOverUI(int pointerId = PointerEventData.MousePointerId)
    {
        Vector2 position;
        if (pointerId == PointerEventData.MousePointerId) position = Engine.Input.Input.MousePosition;
        else if (!TryFindTouch(pointerId, out position)) return false;
        UIRaycast.RaycastAll(position, _hits);
        return _hits.Count > 0;
    }

    /// <summary>Makes <paramref name="node"/> the selected node: the old one is sent deselect, the new one select.</summary>
    public void SetSelectedNode(Node? node, EventData? data = null)
    {
        if (_changingSelection)
        {
            EngineLog.LogError($"EventSystem: selecting \"{node?.Name}\" while the selection is already changing; ignored");
            return;
        }
        if (node is { IsDestroyed: true }) node = null;
        var old = SelectedNode;
        if (old == node) return;
        _changingSelection = true;
        try
        {
            data ??= new EventData(this);
            if (old is not null) EventDispatch.Execute(old, data, EventKind.Deselect);
            _selected = node;
            if (node is not null) EventDispatch.Execute(node, data, EventKind.Select);
        }
        finally
        {
            _changingSelection = false;
        }
    }

    protected internal override void OnEnable()
    {
        s_live.Add(this);
        if (s_live.Count > 1) EngineLog.LogWarning($"EventSystem on \"{Node.Name}\": another event system is already in charge; this one stays idle");
    }

    protected internal override void OnDisable()
    {
        s_live.Remove(this);
        foreach (var data in _pointers.Values) Cancel(data);
        _pointers.Clear();
    }

    protected internal override void Update()
    {
        if (Current != this) return;
        var input = Engine.Input.Input.Touches;
        if (Engine.Input.Input.SimulateTouchWithMouse || input.Count > 0)
        {
            Forget(PointerEventData.MousePointerId);
            ProcessTouches(input);
        }
        else
        {
            ForgetTouches(keep: null);
            ProcessMouse();
        }
        if (SendNavigationEvents) ProcessKeys();
    }

    private void ProcessMouse()
    {
        var data = Pointer(PointerEventData.MousePointerId, Engine.Input.Input.MousePosition);
        data.ScrollDelta = Engine.Input.Input.ScrollDelta;
        UpdateHover(data, data.CurrentNode);
        if (Engine.Input.Input.GetMouseButtonDown(0)) Press(data);
        Move(data);
        if (Engine.Input.Input.GetMouseButtonUp(0) && data.IsPressed) Release(data);
        if (data.ScrollDelta != Vector2.Zero)
        {
            data.Reset();
            EventDispatch.ExecuteHierarchy(data.CurrentNode, data, EventKind.Scroll);
        }
    }

    private void ProcessTouches(IReadOnlyList<Touch> touches)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var data = Pointer(touch.FingerId, touch.Position);
            data.ScrollDelta = Vector2.Zero;
            UpdateHover(data, data.CurrentNode);
            if (touch.Phase == TouchPhase.Began) Press(data);
            Move(data);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (data.IsPressed) Release(data);
                Forget(touch.FingerId);
            }
        }
        ForgetTouches(keep: touches);
    }

    private void ProcessKeys()
    {
        if (SelectedNode is not { } selected) return;
        if (Engine.Input.Input.GetKeyDown(Key.Enter) || Engine.Input.Input.GetKeyDown(Key.KeypadEnter))
            EventDispatch.Execute(selected, new EventData(this), EventKind.Submit);
        var direction = Engine.Input.Input.GetKeyDown(Key.ArrowLeft) ? MoveDirection.Left
            : Engine.Input.Input.GetKeyDown(Key.ArrowRight) ? MoveDirection.Right
            : Engine.Input.Input.GetKeyDown(Key.ArrowUp) ? MoveDirection.Up
            : Engine.Input.Input.GetKeyDown(Key.ArrowDown) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction == MoveDirection.None || SelectedNode is not { } target) return;
        var vector = direction switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            _ => -Vector2.UnitY,
        };
        EventDispatch.Execute(target, new MoveEventData(this, direction, vector), EventKind.Move);
    }

    /// <summary>The pointer's record, moved to <paramref name="position"/> and ray-cast there.</summary>
    private PointerEventData Pointer(int pointerId, Vector2 position)
    {
        if (!_pointers.TryGetValue(pointerId, out var data))
        {
            data = new PointerEventData(this) { PointerId = pointerId, Position = position };
            _pointers.Add(pointerId, data);
        }
        data.Delta = position - data.Position;
        data.Position = position;
        UIRaycast.RaycastAll(position, _hits);
        data.CurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        return data;
    }

    private void Press(PointerEventData data)
    {
        data.Reset();
        data.IsPressed = true;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;
        var hit = data.CurrentNode;

        SetSelectedNode(EventDispatch.GetEventHandler(hit, EventKind.Select), data);

        var press = EventDispatch.GetEventHandler(hit, EventKind.PointerDown) ?? EventDispatch.GetEventHandler(hit, EventKind.PointerClick);
        float now = Time.UnscaledTime;
        bool sameAsLast = press is not null && press == data.LastPress && now - data.ClickTime < MultiClickTime;
        data.ClickCount = sameAsLast ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.LastPress = press;
        data.PointerPress = press;
        data.RawPointerPress = hit;
        data.PointerDrag = EventDispatch.GetEventHandler(hit, EventKind.Drag);

        EventDispatch.Execute(press, data, EventKind.PointerDown);
        if (data.PointerDrag is { } drag) EventDispatch.Execute(drag, data, EventKind.InitializeDrag);
    }

    private void Move(PointerEventData data)
    {
        if (!data.IsPressed || data.PointerDrag is null) return;
        float threshold = data.UseDragThreshold ? ScaledDragThreshold : 0f;
        if (!data.Dragging && (threshold == 0f || Vector2.Distance(data.Position, data.PressPosition) >= threshold))
        {
            data.Reset();
            EventDispatch.Execute(data.PointerDrag, data, EventKind.BeginDrag);
            data.Dragging = true;
            if (data.PointerPress is { } press && press != data.PointerDrag)
            {
                // The press became someone else's drag: release it without a click.
                EventDispatch.Execute(press, data, EventKind.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Dragging && data.PointerDrag is { } dragged && data.Delta != Vector2.Zero)
        {
            data.Reset();
            EventDispatch.Execute(dragged, data, EventKind.Drag);
        }
    }

    private void Release(PointerEventData data)
    {
        data.Reset();
        var press = data.PointerPress;
        EventDispatch.Execute(press, data, EventKind.PointerUp);
        if (press is not null && data.EligibleForClick && EventDispatch.GetEventHandler(data.CurrentNode, EventKind.PointerClick) == press)
            EventDispatch.Execute(press, data, EventKind.PointerClick);
        if (data.Dragging && data.PointerDrag is { } dragged) EventDispatch.Execute(dragged, data, EventKind.EndDrag);
        ClearPress(data);
    }

    /// <summary>Ends a pointer's press without a click and leaves every node it is over.</summary>
    private void Cancel(PointerEventData data)
    {
        if (data.IsPressed)
        {
            data.Reset();
            EventDispatch.Execute(data.PointerPress, data, EventKind.PointerUp);
            if (data.Dragging && data.PointerDrag is { } dragged) EventDispatch.Execute(dragged, data, EventKind.EndDrag);
            ClearPress(data);
        }
        UpdateHover(data, null);
    }

    private static void ClearPress(PointerEventData data)
    {
        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
    }

    /// <summary>Exits the nodes the pointer left and enters the ones it came into, up to their common ancestor.</summary>
    private static void UpdateHover(PointerEventData data, Node? target)
    {
        var hovered = data.HoveredNodes;
        hovered.RemoveAll(static n => n.IsDestroyed);
        if (target == data.PointerEnter && (target is null || hovered.Count > 0)) return;

        Node? common = null;
        for (var t = target?.Transform; t is not null && common is null; t = t.Parent)
            if (hovered.Contains(t.Node)) common = t.Node;

        data.Reset();
        while (hovered.Count > 0 && hovered[0] != common)
        {
            var left = hovered[0];
            hovered.RemoveAt(0);
            EventDispatch.Execute(left, data, EventKind.PointerExit);
        }
        data.PointerEnter = target;
        int insertAt = 0;
        for (var t = target?.Transform; t is not null && t.Node != common; t = t.Parent)
        {
            hovered.Insert(insertAt++, t.Node);
            EventDispatch.Execute(t.Node, data, EventKind.PointerEnter);
        }
    }

    private void Forget(int pointerId)
    {
        if (!_pointers.Remove(pointerId, out var data)) return;
        Cancel(data);
    }

    /// <summary>Forgets the fingers not in <paramref name="keep"/> (all fingers when null).</summary>
    private void ForgetTouches(IReadOnlyList<Touch>? keep)
    {
        _goneIds.Clear();
        foreach (var id in _pointers.Keys)
            if (id != PointerEventData.MousePointerId && !Contains(keep, id)) _goneIds.Add(id);
        foreach (var id in _goneIds) Forget(id);
    }

    private static bool Contains(IReadOnlyList<Touch>? touches, int fingerId)
    {
        if (touches is null) return false;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return true;
        return false;
    }

    private static bool TryFindTouch(int fingerId, out Vector2 position)
    {
        var touches = Engine.Input.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId != fingerId) continue;
            position = touches[i].Position;
            return true;
        }
        position = default;
        return false;
    }
}
