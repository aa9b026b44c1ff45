using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A button with five script callbacks (click, down, up, enter, exit), press feedback by scale, a
/// click debounce on real time, a long-press action that repeats while a finger holds it, and
/// bubbling of each handled pointer event to the node underneath. Move, select, deselect and submit
/// are taken and dropped so they go no further up.
/// </summary>
[ScriptFacing]
public class UIButtonExtend : Behaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IPointerClickHandler, ISubmitHandler
{
    public Action<PointerEventData>? OnClick;
    public Action<PointerEventData>? OnDown;
    public Action<PointerEventData>? OnUp;
    public Action<PointerEventData>? OnEnter;
    public Action<PointerEventData>? OnExit;

    public bool isScale;
    public bool isBubble;
    public bool isNotBeBubble;
    public float clickTimeInterval = 0.2f;

    protected bool m_IsPointerEnter;
    protected Action? m_LongPressAction;
    protected float m_LongPressInterval;
    protected float m_LongPressStartTime;
    protected int m_LongPressCurCount;
    protected int m_LongPressMaxCount;
    protected bool m_NoFristLongPress;
    // Negative infinity: a first click just after start-up is never taken for a bounce.
    protected float lastClickTime = float.NegativeInfinity;
    protected bool m_OnLongPress;
    protected float m_SourceScale = 1f;

    private Vector3 _restScale = Vector3.One;
    private readonly PressFeedback _press = new();
    private readonly List<UIRaycastHit> _hits = new();

    public void SetLongPressAction(Action? action, float interval, int max, bool noFirst)
    {
        m_LongPressAction = action;
        m_LongPressInterval = interval;
        m_LongPressMaxCount = max;
        m_NoFristLongPress = noFirst;
    }

    public static bool IsCanBeBubble(Node node) => PointerBubbling.CanBeBubble(node);

    public void PassEvent(PointerEventData data, List<UIRaycastHit> results, EventKind kind) =>
        PointerBubbling.Pass(Node, data, results, kind, checkTarget: true);

    public void OnPointerDown(PointerEventData data)
    {
        CameraPressMark.Mark();
        m_OnLongPress = false;
        m_IsPointerEnter = true;
        // Relative to the whole rest scale, so a mirrored button stays mirrored.
        if (isScale) _press.ScaleTo(Transform, _restScale * 0.95f);
        Handle(data, OnDown, EventKind.PointerDown);
    }

    public void OnPointerUp(PointerEventData data)
    {
        m_IsPointerEnter = false;
        if (isScale) _press.ScaleTo(Transform, _restScale);
        Handle(data, OnUp, EventKind.PointerUp);
    }

    public void OnPointerEnter(PointerEventData data) => Handle(data, OnEnter, EventKind.PointerEnter);

    public void OnPointerExit(PointerEventData data)
    {
        m_IsPointerEnter = false;
        Handle(data, OnExit, EventKind.PointerExit);
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (m_OnLongPress && m_LongPressAction is not null) return;
        float now = Time.UnscaledTime;
        if (now - lastClickTime < clickTimeInterval) return;
        lastClickTime = now;
        Handle(data, OnClick, EventKind.PointerClick);
    }

    public void OnMove(MoveEventData data) { }

    public void OnSelect(EventData data) { }

    public void OnDeselect(EventData data) { }

    public void OnSubmit(EventData data) { }

    protected override void Start()
    {
        _restScale = Transform.LocalScale;
        m_SourceScale = _restScale.X;
    }

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        if (!m_IsPointerEnter || Input.TouchCount == 0)
        {
            if (m_NoFristLongPress) m_LongPressStartTime = now;
            m_LongPressCurCount = 0;
            return;
        }
        if (now - m_LongPressStartTime > m_LongPressInterval && (m_LongPressMaxCount == -1 || m_LongPressCurCount < m_LongPressMaxCount))
        {
            m_OnLongPress = true;
            m_LongPressAction?.Invoke();
            m_LongPressStartTime = now;
            m_LongPressCurCount++;
        }
    }

    protected override void OnDisable() => m_IsPointerEnter = false;

    private void Handle(PointerEventData data, Action<PointerEventData>? callback, EventKind kind)
    {
        PointerBubbling.TakeHits(isBubble, data, _hits);
        callback?.Invoke(data);
        if (isBubble) PassEvent(data, _hits, kind);
    }
}
