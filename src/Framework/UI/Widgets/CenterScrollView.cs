using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.Tweens;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Turns the horizontal scroll view on its node into a strip whose items come to rest with one item
/// in the middle of the viewport, optionally scaling each item by its distance from the middle.
/// <see cref="Init"/> lays the content's children out in a row (pivot top-left, one viewport-half of
/// margin at each end); after a drag, once the strip slows below 500 units a second, it eases the
/// nearest item to the centre. The content may go one gap past the first and the last item's centring
/// positions. Nothing runs before <see cref="Init"/> found at least one item.
/// </summary>
[ScriptFacing]
public class CenterScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float SnapStartSpeed = 500f;
    private const string HorizontalOnly = "目前只支持横向从左往右列表";

    public enum SnapState
    {
        None = 0,
        Inertia = 1,
        Reverse = 2,
    }

    public Action? OnInited;
    public Action? OnScrollStartDrag;
    public Action<int>? OnScrollEndDrag;
    public Action<int>? OnSelectGridChanged;

    public float moveTime = 0.5f;
    public float m_GridSpace = 20f;
    public bool m_IsSnap;
    public bool m_IsScale;
    public Curve m_ScaleCurve;

    protected ScrollView? m_ScrollRect;
    protected RectTransform? m_ContentUIRect;
    protected Vector2 m_ScrollHalfSize;
    protected Vector2 m_GridSize;
    protected List<RectTransform> m_GridList;
    protected List<Vector2> m_GridCenterList;
    protected float m_LeftBoundary;
    protected float m_RightBoundary;
    protected float m_SnapDecelerate;
    protected bool m_IsInited;
    protected SnapState m_SnapState;
    protected int m_CurSelectIndex;
    protected Vector2 m_SnapTargetPos;
    protected int m_TempIndex;
    protected float m_MinDistance;

    // The content has moved since Init: from then on the selection (or scale) is brought up to date every frame.
    private bool _contentMoved;
    private float _lastContentX;

    public CenterScrollView()
    {
        m_ScaleCurve = new Curve(new Keyframe(0f, 1f), new Keyframe(1f, 0.5f));
        m_GridList = new List<RectTransform>();
        m_GridCenterList = new List<Vector2>();
    }

    public SnapState State => m_SnapState;

    public int CurSelectIndex => m_CurSelectIndex;

    public void Init(int moveIndex)
    {
        m_ScrollRect = Node.GetComponent<ScrollView>();
        if (m_ScrollRect?.Content is not { IsAlive: true } content)
        {
            EngineLog.LogError($"CenterScrollView \"{Name}\": needs a scroll view with a content on its node");
            return;
        }
        if (!m_ScrollRect.Horizontal) EngineLog.LogError(HorizontalOnly);
        m_ContentUIRect = content;
        if (content.Pivot.X > 0f) EngineLog.LogError(HorizontalOnly);
        var viewport = m_ScrollRect.Viewport is { IsAlive: true } v ? v : Node.RectTransform!;
        m_ScrollHalfSize = viewport.Size * 0.5f;
        m_GridList = new List<RectTransform>();
        m_GridCenterList = new List<Vector2>();
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i) is RectTransform child) m_GridList.Add(child);
        if (m_GridList.Count > 0) m_GridSize = m_GridList[0].Size;
        m_SnapDecelerate = m_ScrollRect.DecelerationRate;
        if (m_GridList.Count == 0) return;

        int n = m_GridList.Count;
        float step = m_GridSize.X + m_GridSpace;
        float y0 = m_GridList[0].AnchoredPosition.Y;
        content.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 2f * m_ScrollHalfSize.X + step * (n - 1));
        content.AnchoredPosition = content.AnchoredPosition with { X = 0f };
        var corner = new Vector2(0f, 1f);
        for (int i = 0; i < n; i++)
        {
            var item = m_GridList[i];
            var at = new Vector2(m_ScrollHalfSize.X - m_GridSize.X / 2f + step * i, y0);
            item.SetRect(corner, corner, corner, item.SizeDelta, at);
            var size = item.Size;
            m_GridCenterList.Add(new Vector2(at.X + size.X / 2f, at.Y + size.Y / 2f));
        }
        if (m_IsScale) UpdateScale();
        m_RightBoundary = -(m_GridSpace * n + m_GridSize.X * (n - 1));
        // Mirrors the right limit: one gap past the position that centres the first item.
        m_LeftBoundary = m_GridSpace;
        m_IsInited = true;
        _contentMoved = false;
        _lastContentX = content.AnchoredPosition.X;
        m_CurSelectIndex = 0;
        OnInited?.Invoke();
        SnapMove(moveIndex, false);
    }

    public void ResetData()
    {
        m_GridList = new List<RectTransform>();
        m_GridCenterList = new List<Vector2>();
    }

    /// <summary>Moves the strip by whole items to <paramref name="targetIndex"/> (clamped to the items), then snaps.</summary>
    public void SnapMove(int targetIndex, bool isAnimation)
    {
        if (!m_IsInited || m_ContentUIRect is not { IsAlive: true } content) return;
        int count = m_GridList.Count;
        int steps = targetIndex < 0 ? -m_CurSelectIndex
            : targetIndex >= count ? count - 1 - m_CurSelectIndex
            : targetIndex - m_CurSelectIndex;
        if (steps == 0) return;
        OnScrollStartDrag?.Invoke();
        m_SnapState = SnapState.None;
        Tweens.KillTweensOf(content);
        m_ScrollRect?.StopMovement();
        float endX = content.AnchoredPosition.X - (m_GridSize.X + m_GridSpace) * steps;
        if (isAnimation)
        {
            Tweens.AnchoredX(content, endX, moveTime).Completed = StartSnap;
        }
        else
        {
            content.AnchoredPosition = content.AnchoredPosition with { X = endX };
            StartSnap();
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
        OnScrollStartDrag?.Invoke();
        BreakSnap();
    }

    public void OnDrag(PointerEventData data) { }

    public void OnEndDrag(PointerEventData data) => StartSnap();

    protected override void Update()
    {
        if (!m_IsInited || m_ContentUIRect is not { IsAlive: true } content) return;
        if (m_SnapState == SnapState.Reverse) UpdateSnapReverse();
        else if (m_SnapState == SnapState.Inertia) UpdateSnapInertia();
        float x = content.AnchoredPosition.X;
        if (x > m_LeftBoundary)
        {
            content.AnchoredPosition = content.AnchoredPosition with { X = m_LeftBoundary };
            m_ScrollRect?.StopMovement();
        }
        else if (x < m_RightBoundary)
        {
            content.AnchoredPosition = content.AnchoredPosition with { X = m_RightBoundary };
            m_ScrollRect?.StopMovement();
        }
        if (content.AnchoredPosition.X != _lastContentX) _contentMoved = true;
        _lastContentX = content.AnchoredPosition.X;
        if (!_contentMoved) return;
        if (m_IsScale) UpdateScale();
        else UpdateSelectGrid();
    }

    protected void StartSnap()
    {
        if (m_IsInited && m_IsSnap && m_GridList.Count > 0) m_SnapState = SnapState.Inertia;
    }

    protected void UpdateSnapInertia()
    {
        float vx = m_ScrollRect?.Velocity.X ?? 0f;
        if (vx > -SnapStartSpeed && vx < SnapStartSpeed) StartSnapReverse();
    }

    protected void StartSnapReverse()
    {
        var content = m_ContentUIRect!;
        m_SnapState = SnapState.Reverse;
        m_ScrollRect?.StopMovement();
        float centre = m_ScrollHalfSize.X + MathF.Abs(content.AnchoredPosition.X);
        float best = float.MaxValue;
        for (int i = 0; i < m_GridList.Count; i++)
        {
            if (!m_GridList[i].Node.ActiveInHierarchy) continue;
            float offset = MathF.Abs(centre - m_GridCenterList[i].X);
            if (offset < best)
            {
                best = offset;
                m_SnapTargetPos = new Vector2(-(m_GridCenterList[i].X - m_ScrollHalfSize.X), content.AnchoredPosition.Y);
            }
        }
    }

    protected void UpdateSnapReverse()
    {
        var content = m_ContentUIRect!;
        var position = content.AnchoredPosition;
        // A rate of 0 (or less) would never arrive: it goes straight to the target instead.
        float fraction = Math.Clamp(m_SnapDecelerate, 0f, 1f);
        if (MathF.Abs(position.X - m_SnapTargetPos.X) < 1f || fraction <= 0f)
        {
            content.AnchoredPosition = m_SnapTargetPos;
            EndSnap();
            return;
        }
        content.AnchoredPosition = Vector2.Lerp(position, m_SnapTargetPos, fraction);
    }

    protected void EndSnap()
    {
        if (m_SnapState == SnapState.None) return;
        m_ScrollRect?.StopMovement();
        m_SnapState = SnapState.None;
        if (m_IsScale) UpdateScale();
    }

    protected void BreakSnap()
    {
        m_SnapState = SnapState.None;
        if (m_ContentUIRect is { IsAlive: true } content) Tweens.KillTweensOf(content);
    }

    protected void UpdateSelectGrid() => Walk(scale: false);

    protected void UpdateScale() => Walk(scale: true);

    /// <summary>Finds the item nearest the view centre (the earlier on a tie) and, when scaling, scales each item in range.</summary>
    private void Walk(bool scale)
    {
        if (m_ContentUIRect is not { IsAlive: true } content) return;
        // A viewport of no width has no centre distance to scale by.
        scale &= m_ScrollHalfSize.X > 0f;
        m_MinDistance = float.MaxValue;
        float centre = m_ScrollHalfSize.X + MathF.Abs(content.AnchoredPosition.X);
        float range = m_ScrollHalfSize.X + m_GridSize.X;
        for (int i = 0; i < m_GridList.Count; i++)
        {
            var item = m_GridList[i];
            if (!item.IsAlive || !item.Node.ActiveInHierarchy) continue;
            var reference = m_GridCenterList[i];
            float offset = MathF.Abs(centre - reference.X);
            if (offset > range) continue;
            if (scale)
            {
                float s = m_ScaleCurve.Evaluate(offset / m_ScrollHalfSize.X);
                item.LocalScale = new Vector3(s, s, 1f);
                item.AnchoredPosition = new Vector2(reference.X - m_GridSize.X * 0.5f * s, reference.Y + m_GridSize.Y * (0.5f * s - 1f));
            }
            if (offset < m_MinDistance)
            {
                m_MinDistance = offset;
                m_TempIndex = i;
            }
        }
        if (m_TempIndex == m_CurSelectIndex) return;
        m_CurSelectIndex = m_TempIndex;
        OnSelectGridChanged?.Invoke(m_CurSelectIndex);
        OnScrollEndDrag?.Invoke(m_CurSelectIndex);
    }
}
