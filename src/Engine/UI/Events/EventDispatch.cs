using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Runs UI handlers. <see cref="Execute"/> sends one kind of event to every enabled component of one
/// node that answers it, in component order; <see cref="ExecuteHierarchy"/> sends it to the nearest
/// node, from the given one upwards, that has such a component. The handlers are collected before the
/// first runs, so a handler may add or remove components, listeners or nodes: a handler removed or
/// disabled meanwhile is skipped, one added meanwhile waits for the next event. A throwing handler is
/// logged and the others still run.
/// </summary>
public static class EventDispatch
{
    // One list per nesting level: a handler may itself dispatch.
    private static readonly Stack<List<IEventHandler>> s_spareLists = new();

    /// <summary>Sends <paramref name="kind"/> to the handlers on <paramref name="node"/> itself; true when at least one ran.</summary>
    public static bool Execute(Node? node, EventData data, EventKind kind)
    {
        if (node is null || node.IsDestroyed) return false;
        if (!IsDataValid(data, kind)) return false;
        var handlers = s_spareLists.Count > 0 ? s_spareLists.Pop() : new List<IEventHandler>();
        try
        {
            Collect(node, kind, handlers);
            for (int i = 0; i < handlers.Count; i++)
            {
                if (!IsLive(handlers[i])) continue;
                try
                {
                    Send(handlers[i], data, kind);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            s_spareLists.Push(handlers);
        }
    }

    /// <summary>Sends <paramref name="kind"/> to the nearest node at or above <paramref name="node"/> that handles it; returns that node, or null.</summary>
    public static Node? ExecuteHierarchy(Node? node, EventData data, EventKind kind)
    {
        var target = GetEventHandler(node, kind);
        if (target is null) return null;
        Execute(target, data, kind);
        return target;
    }

    /// <summary>The nearest node at or above <paramref name="node"/> with an enabled handler of <paramref name="kind"/>, or null.</summary>
    public static Node? GetEventHandler(Node? node, EventKind kind)
    {
        if (node is null || node.IsDestroyed) return null;
        for (var t = node.Transform; t is not null; t = t.Parent)
            if (CanHandle(t.Node, kind)) return t.Node;
        return null;
    }

    /// <summary>Whether <paramref name="node"/> itself has an enabled component that handles <paramref name="kind"/>.</summary>
    public static bool CanHandle(Node? node, EventKind kind)
    {
        if (node is null || node.IsDestroyed) return false;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IEventHandler handler && Handles(handler, kind) && IsLive(handler)) return true;
        return false;
    }

    private static void Collect(Node node, EventKind kind, List<IEventHandler> handlers)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IEventHandler handler && Handles(handler, kind) && IsLive(handler)) handlers.Add(handler);
    }

    private static bool IsLive(IEventHandler handler) => handler switch
    {
        Behaviour behaviour => behaviour.IsActiveAndEnabled,
        Component component => !component.IsDestroyed && component.Node.ActiveInHierarchy,
        _ => false,
    };

    private static bool IsDataValid(EventData data, EventKind kind)
    {
        var (valid, needed) = kind switch
        {
            EventKind.Move => (data is MoveEventData, nameof(MoveEventData)),
            EventKind.Select or EventKind.Deselect or EventKind.Submit => (data is not null, nameof(EventData)),
            _ => (data is PointerEventData, nameof(PointerEventData)),
        };
        if (!valid) EngineLog.LogError($"EventDispatch: a {kind} event needs {needed}, not {data?.GetType().Name ?? "null"}");
        return valid;
    }

    private static bool Handles(IEventHandler handler, EventKind kind) => kind switch
    {
        EventKind.PointerDown => handler is IPointerDownHandler,
        EventKind.PointerUp => handler is IPointerUpHandler,
        EventKind.PointerClick => handler is IPointerClickHandler,
        EventKind.PointerEnter => handler is IPointerEnterHandler,
        EventKind.PointerExit => handler is IPointerExitHandler,
        EventKind.InitializeDrag => handler is IInitializeDragHandler,
        EventKind.BeginDrag => handler is IBeginDragHandler,
        EventKind.Drag => handler is IDragHandler,
        EventKind.EndDrag => handler is IEndDragHandler,
        EventKind.Scroll => handler is IScrollHandler,
        EventKind.Move => handler is IMoveHandler,
        EventKind.Select => handler is ISelectHandler,
        EventKind.Deselect => handler is IDeselectHandler,
        EventKind.Submit => handler is ISubmitHandler,
        _ => false,
    };

    private static void Send(IEventHandler handler, EventData data, EventKind kind)
    {
        switch (kind)
        {
            case EventKind.PointerDown: ((IPointerDownHandler)handler).OnPointerDown((PointerEventData)data); break;
            case EventKind.PointerUp: ((IPointerUpHandler)handler).OnPointerUp((PointerEventData)data); break;
            case EventKind.PointerClick: ((IPointerClickHandler)handler).OnPointerClick((PointerEventData)data); break;
            case EventKind.PointerEnter: ((IPointerEnterHandler)handler).OnPointerEnter((PointerEventData)data); break;
            case EventKind.PointerExit: ((IPointerExitHandler)handler).OnPointerExit((PointerEventData)data); break;
            case EventKind.InitializeDrag: ((IInitializeDragHandler)handler).OnInitializeDrag((PointerEventData)data); break;
            case EventKind.BeginDrag: ((IBeginDragHandler)handler).OnBeginDrag((PointerEventData)data); break;
            case EventKind.Drag: ((IDragHandler)handler).OnDrag((PointerEventData)data); break;
            case EventKind.EndDrag: ((IEndDragHandler)handler).OnEndDrag((PointerEventData)data); break;
            case EventKind.Scroll: ((IScrollHandler)handler).OnScroll((PointerEventData)data); break;
            case EventKind.Move: ((IMoveHandler)handler).OnMove((MoveEventData)data); break;
            case EventKind.Select: ((ISelectHandler)handler).OnSelect(data); break;
            case EventKind.Deselect: ((IDeselectHandler)handler).OnDeselect(data); break;
            case EventKind.Submit: ((ISubmitHandler)handler).OnSubmit(data); break;
        }
    }
}
