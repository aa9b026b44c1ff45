using System.Numerics;
using Engine.Core;
using Engine.Packages.RecycleList;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A pointer and drag listener for the scripts: click (debounced), double click, a long press once per
/// press, a callback every frame while held, drag callbacks, forwarding of drags to a scroll view or
/// a recycling list on <see cref="ScrollViewGo"/>, and bubbling of every handled event to the node
/// underneath. A press that became a long press or a drag gives no click. Disabling it in the middle
/// of a drag ends that drag with the last drag's pointer data.
/// </summary>
[ScriptFacing]
public class UIDragListener : ScriptDisableBehaviour, IPointerClickHandler, IPointerDownHandler, IDragHandler, IPointerUpHandler,
    IBeginDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum ScrollType
    {
        ScrollRect = 1,
        RecycleList = 2,
    }

    public Action<Vector2>? OnPointerDownEvent;
    public Action<Vector2>? OnDragEvent;
    public Action<Vector2>? OnPointerUpEvent;
    public Action<Vector2>? OnScrollViewDragEvent;
    public Action<PointerEventData>? OnClick;
    public Action<PointerEventData>? OnPointEnterEvent;
    public Action<PointerEventData>? OnPointExitEvent;
    public Action<PointerEventData>? OnDoubleClick;
    public Action<PointerEventData>? OnBeginDragEvent;
    public Action<PointerEventData>? OnEndDragEvent;
    public Action<PointerEventData>? OnDragDataEvent;
    public Action? OnLongPress;
    public Action<float>? OnPressEvent;

    public bool isScale;
    public bool isPressOn;
    public bool isBubble;
    public bool isNotBeBubble;
    public float durationThreshold = 1f;
    public float Interval = 0.5f;
    public float clickTimeInterval = 0.2f;
    public Node? ScrollViewGo;
    public ScrollType scrollType = ScrollType.ScrollRect;

    private bool isPointerDown;
    private bool longPressTriggered;
    private bool isDrag;
    private float timePressStarted;
    // Negative infinity: a first press just after start-up is neither a double click nor a bounce.
    private float firstClicked = float.NegativeInfinity;
    private float lastClickTime = float.NegativeInfinity;
    private float m_SourceScale = 1f;
    private Vector3 _restScale = Vector3.One;
    private ScrollView? m_ScrollRect;
    private RecycleScrollList? m_RecycleListBase;
    private PointerEventData? _lastDrag;
    private readonly PressFeedback _press = new();
    private readonly List<UIRaycastHit> _hits = new();

    public ScrollView? ScrollRect
    {
        get
        {
            if (!EngineObject.Alive(m_ScrollRect)) m_ScrollRect = ScrollViewGo is { IsAlive: true } go ? go.GetComponent<ScrollView>() : null;
            return m_ScrollRect;
        }
    }

    public RecycleScrollList? RecycleListBase
    {
        get
        {
            if (!EngineObject.Alive(m_RecycleListBase)) m_RecycleListBase = ScrollViewGo is { IsAlive: true } go ? go.GetComponent<RecycleScrollList>() : null;
            return m_RecycleListBase;
        }
    }

    public float SourceScale => m_SourceScale;

    public void PassEvent(PointerEventData data, List<UIRaycastHit> results, EventKind kind) =>
        PointerBubbling.Pass(Node, data, results, kind, checkTarget: true);

    public void OnPointerDown(PointerEventData data)
    {
        CameraPressMark.Mark();
        timePressStarted = Time.TimeSinceStart;
        isPointerDown = true;
        longPressTriggered = false;
        isDrag = false;
        if (isScale) _press.ScaleTo(Transform, _restScale * 0.95f);
        float now = Time.UnscaledTime;
        // A double click leaves the window where it is: three quick presses make two double clicks.
        if (now - firstClicked < Interval) OnDoubleClick?.Invoke(data);
        else firstClicked = now;
        PointerBubbling.TakeHits(isBubble, data, _hits);
        OnPointerDownEvent?.Invoke(data.Position);
        Bubble(data, EventKind.PointerDown);
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (longPressTriggered || isDrag) return;
        float now = Time.UnscaledTime;
        if (now - lastClickTime < clickTimeInterval) return;
        lastClickTime = now;
        PointerBubbling.TakeHits(isBubble, data, _hits);
        OnClick?.Invoke(data);
        Bubble(data, EventKind.PointerClick);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        PointerBubbling.TakeHits(isBubble, data, _hits);
        OnBeginDragEvent?.Invoke(data);
        if (ScrollViewGo is not null)
        {
            if (scrollType == ScrollType.ScrollRect) ScrollRect?.OnBeginDrag(data);
            else RecycleListBase?.OnBeginDrag(data);
        }
        Bubble(data, EventKind.BeginDrag);
    }

    public void OnDrag(PointerEventData data)
    {
        _lastDrag = data;
        PointerBubbling.TakeHits(isBubble, data, _hits);
        OnDragEvent?.Invoke(data.Position);
        OnDragDataEvent?.Invoke(data);
        if (ScrollViewGo is not null)
        {
            if (scrollType == ScrollType.ScrollRect) ScrollRect?.OnDrag(data);
            else if (RecycleListBase is { } list)
            {
                list.OnDrag(data);
                // The list runs the hook from its next drag step on.
                if (OnScrollViewDragEvent is not null) list.OnDragEvent = OnScrollViewDragEvent;
            }
        }
        isDrag = true;
        Bubble(data, EventKind.Drag);
    }

    public void OnEndDrag(PointerEventData data)
    {
        PointerBubbling.TakeHits(isBubble, data, _hits);
        OnEndDragEvent?.Invoke(data);
        if (ScrollViewGo is not null)
        {
            if (scrollType == ScrollType.ScrollRect) ScrollRect?.OnEndDrag(data);
            else RecycleListBase?.OnEndDrag(data);
        }
        Bubble(data, EventKind.EndDrag);
    }

    public void OnPointerUp(PointerEventData data)
    {
        isPointerDown = false;
        PointerBubbling.TakeHits(isBubble, data, _hits);
        OnPointerUpEvent?.Invoke(data.Position);
        if (isScale) _press.ScaleTo(Transform, _restScale);
        Bubble(data, EventKind.PointerUp);
    }

    public void OnPointerEnter(PointerEventData data)
    {
        PointerBubbling.TakeHits(isBubble, data, _hits);
        OnPointEnterEvent?.Invoke(data);
        Bubble(data, EventKind.PointerEnter);
    }

    public void OnPointerExit(PointerEventData data)
    {
        isPointerDown = false;
        PointerBubbling.TakeHits(isBubble, data, _hits);
        OnPointExitEvent?.Invoke(data);
        Bubble(data, EventKind.PointerExit);
    }

    /// <summary>Ends a drag in progress (with the last drag's pointer data) and forgets the press; the engine also runs it on disable.</summary>
    public new void OnDisable()
    {
        if (isPointerDown && isDrag)
        {
            isDrag = false;
            OnEndDrag(_lastDrag ?? new PointerEventData(EventSystem.Current));
        }
        isPointerDown = false;
    }

    protected override void DisableStep() => OnDisable();

    protected override void Start()
    {
        _restScale = Transform.LocalScale;
        m_SourceScale = _restScale.X;
    }

    protected override void Update()
    {
        if (!isPointerDown) return;
        if (!longPressTriggered && Time.TimeSinceStart - timePressStarted > durationThreshold)
        {
            longPressTriggered = true;
            OnLongPress?.Invoke();
        }
        if (isPressOn) OnPressEvent?.Invoke(Time.DeltaTime);
    }

    private void Bubble(PointerEventData data, EventKind kind)
    {
        if (isBubble) PassEvent(data, _hits, kind);
    }
}
