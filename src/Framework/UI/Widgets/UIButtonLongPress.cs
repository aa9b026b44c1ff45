using Engine.Core;
using Engine.Input;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A hold-to-repeat button: its one action repeats while a finger holds it (first after
/// <c>firstDelay</c>, then every interval, up to a count) and runs once on release when no repeat
/// came. A release after the finger slid off still runs it. Down and up bubble to the node
/// underneath, whatever that node asks.
/// </summary>
[ScriptFacing]
public class UIButtonLongPress : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public bool isScale;
    public bool isBubble;

    protected bool m_IsPointerEnter;
    protected bool m_IsPointerDown;
    protected Action? m_LongPressAction;
    protected float m_delay;
    protected float m_LongPressInterval;
    protected float m_LongPressStartTime;
    protected int m_LongPressCurCount;
    protected int m_LongPressMaxCount;
    protected bool m_alreadyCallback;

    private readonly PressFeedback _press = new();
    private readonly List<UIRaycastHit> _hits = new();

    public void SetLongPressAction(Action? action, float firstDelay, float interval, int max)
    {
        m_LongPressAction = action;
        m_delay = firstDelay;
        m_LongPressInterval = interval;
        m_LongPressMaxCount = max;
    }

    public void PassEvent(PointerEventData data, List<UIRaycastHit> results, EventKind kind) =>
        PointerBubbling.Pass(Node, data, results, kind, checkTarget: false);

    public void OnPointerDown(PointerEventData data)
    {
        if (Node.ActiveSelf) m_IsPointerDown = true;
        m_alreadyCallback = false;
        if (isScale) _press.ScaleTo(Transform, new System.Numerics.Vector3(0.95f));
        PointerBubbling.TakeHits(isBubble, data, _hits);
        // The first repeat is due firstDelay after the press.
        m_LongPressStartTime = Time.TimeSinceStart + m_delay - m_LongPressInterval;
        if (isBubble) PassEvent(data, _hits, EventKind.PointerDown);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (isScale) _press.ScaleTo(Transform, System.Numerics.Vector3.One);
        PointerBubbling.TakeHits(isBubble, data, _hits);
        if (!m_alreadyCallback) m_LongPressAction?.Invoke();
        if (isBubble) PassEvent(data, _hits, EventKind.PointerUp);
        m_IsPointerDown = false;
    }

    public void OnPointerClick(PointerEventData data) => m_IsPointerDown = false;

    public void OnPointerEnter(PointerEventData data) => m_IsPointerEnter = true;

    public void OnPointerExit(PointerEventData data) => Release();

    protected override void OnDisable() => Release();

    protected override void Update()
    {
        if (!m_IsPointerEnter || Input.TouchCount == 0)
        {
            m_LongPressCurCount = 0;
            return;
        }
        float now = Time.TimeSinceStart;
        if (now - m_LongPressStartTime > m_LongPressInterval && (m_LongPressMaxCount == -1 || m_LongPressCurCount < m_LongPressMaxCount) && m_IsPointerDown)
        {
            m_alreadyCallback = true;
            m_LongPressAction?.Invoke();
            m_LongPressStartTime = now;
            m_LongPressCurCount++;
        }
    }

    private void Release()
    {
        m_IsPointerEnter = false;
        m_IsPointerDown = false;
    }
}
