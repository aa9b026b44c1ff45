using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// Scrolls <see cref="Content"/> behind <see cref="Viewport"/> (the scroll view's own rectangle when
/// none) by dragging and by the mouse wheel, along the axes that are switched on. Positions are the
/// content's anchored position, so the content should be a child of the viewport or of a node
/// aligned with it. After a drag the content keeps moving (<see cref="Inertia"/>, slowing by
/// <see cref="DecelerationRate"/> per second) and, with <see cref="ScrollMovement.Elastic"/>, springs back
/// inside the edges over about <see cref="Elasticity"/> seconds. That motion runs in late update on the
/// unscaled frame time, so a given table of frame times always gives the same path.
/// <see cref="OnValueChanged"/> reports the normalised position whenever the content moved; linked
/// scrollbars follow the content and move it when dragged.
/// </summary>
public class ScrollView : Behaviour, IInitializeDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const float StopSpeed = 1f;
    private static readonly RectAxis[] s_axes = [RectAxis.Horizontal, RectAxis.Vertical];

    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _hasPrevious;

    public RectTransform? Content;

    /// <summary>The visible area; null means the scroll view's own rectangle.</summary>
    public RectTransform? Viewport;

    public bool Horizontal = true;

    public bool Vertical = true;

    public ScrollMovement MovementType = ScrollMovement.Elastic;

    /// <summary>Roughly the seconds an elastic spring-back takes.</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>The fraction of its speed the content keeps after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units the content moves per wheel step.</summary>
    public float ScrollSensitivity = 20f;

    /// <summary>The normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    public ScrollView()
    {
        _onHorizontalBar = value => SetNormalizedPosition(RectAxis.Horizontal, value);
        _onVerticalBar = value => SetNormalizedPosition(RectAxis.Vertical, value);
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => Link(ref _horizontalScrollbar, value, _onHorizontalBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => Link(ref _verticalScrollbar, value, _onVerticalBar);
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(RectAxis.Horizontal);
        set => SetNormalizedPosition(RectAxis.Horizontal, value);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(RectAxis.Vertical);
        set => SetNormalizedPosition(RectAxis.Vertical, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(RectAxis.Horizontal, value.X);
            SetNormalizedPosition(RectAxis.Vertical, value.Y);
        }
    }

    /// <summary>Stops the coasting; an elastic content outside the edges still springs back.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content by <paramref name="delta"/> as if it had always been there: a drag in progress
    /// and the velocity estimate carry on from the new place instead of pulling it back.
    /// </summary>
    protected void ShiftContent(Vector2 delta)
    {
        if (Content is not { IsAlive: true } content || delta == Vector2.Zero) return;
        content.AnchoredPosition += delta;
        _contentStart += delta;
        _previousPosition += delta;
    }

    public virtual void OnInitializeDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Left) Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || !IsActiveAndEnabled || Content is not { IsAlive: true } content) return;
        if (!PointerInContentSpace(content, data.Position, out _pointerStart)) return;
        _contentStart = content.AnchoredPosition;
        IsDragging = true;
    }

    public virtual void OnDrag(PointerEventData data)
    {
        if (!IsDragging || data.Button != PointerButton.Left || !IsActiveAndEnabled || Content is not { IsAlive: true } content) return;
        if (!PointerInContentSpace(content, data.Position, out var pointer)) return;
        var position = _contentStart + (pointer - _pointerStart);
        var offset = CalculateOffset(content, position - content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var viewSize = ViewBounds(content).Size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(content, position);
    }

    public virtual void OnEndDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Left) IsDragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is not { IsAlive: true } content) return;
        var wheel = data.ScrollDelta;
        // Turning the wheel away shows what lies above (or, on a horizontal-only view, to the left).
        var move = Vertical ? new Vector2(-wheel.X, -wheel.Y) : new Vector2(wheel.Y - wheel.X, 0f);
        var position = content.AnchoredPosition + move * ScrollSensitivity;
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(content, position - content.AnchoredPosition);
        SetContentPosition(content, position);
    }

    protected internal override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
        _hasPrevious = false;
    }

    protected internal override void LateUpdate()
    {
        if (Content is not { IsAlive: true } content) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            if (!IsDragging) Coast(content, dt);
            else if (Inertia)
            {
                var dragVelocity = (content.AnchoredPosition - _previousPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, dragVelocity, MathF.Min(1f, dt * 10f));
            }
        }
        // Scrollbars follow every frame: the content may also have been resized.
        var view = ViewBounds(content);
        var bounds = ContentBounds(content, view);
        var normalized = new Vector2(NormalizedAlong(RectAxis.Horizontal, view, bounds), NormalizedAlong(RectAxis.Vertical, view, bounds));
        UpdateScrollbars(view, bounds, normalized);
        var now = content.AnchoredPosition;
        if (_hasPrevious && now != _previousPosition) OnValueChanged.Invoke(normalized);
        _previousPosition = now;
        _hasPrevious = true;
    }

    private void Coast(RectTransform content, float dt)
    {
        var offset = CalculateOffset(content, Vector2.Zero);
        var velocity = new Vector2(Horizontal ? Velocity.X : 0f, Vertical ? Velocity.Y : 0f);
        if (offset == Vector2.Zero && velocity == Vector2.Zero)
        {
            Velocity = Vector2.Zero;
            return;
        }
        var position = content.AnchoredPosition;
        foreach (var axis in s_axes)
        {
            float p = RectAxes.Along(position, axis);
            float v = RectAxes.Along(velocity, axis);
            float o = RectAxes.Along(offset, axis);
            if (MovementType == ScrollMovement.Elastic && o != 0f)
            {
                p = Scalar.SmoothDamp(p, p + o, ref v, Elasticity, dt);
                if (MathF.Abs(v) < StopSpeed) v = 0f;
            }
            else if (Inertia)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < StopSpeed) v = 0f;
                p += v * dt;
            }
            else v = 0f;
            position = RectAxes.With(position, axis, p);
            velocity = RectAxes.With(velocity, axis, v);
        }
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(content, position - content.AnchoredPosition);
        Velocity = velocity;
        SetContentPosition(content, position);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to have no gap inside the view.</summary>
    private Vector2 CalculateOffset(RectTransform content, Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var view = ViewBounds(content);
        var bounds = ContentBounds(content, view);
        var min = bounds.Min + delta;
        var max = bounds.Max + delta;
        float x = 0f, y = 0f;
        if (Horizontal)
        {
            if (min.X > view.X) x = view.X - min.X;
            else if (max.X < view.XMax) x = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (min.Y > view.Y) y = view.Y - min.Y;
            else if (max.Y < view.YMax) y = view.YMax - max.Y;
        }
        return new Vector2(x, y);
    }

    private float GetNormalizedPosition(RectAxis axis)
    {
        if (Content is not { IsAlive: true } content) return 0f;
        var view = ViewBounds(content);
        return NormalizedAlong(axis, view, ContentBounds(content, view));
    }

    private static float NormalizedAlong(RectAxis axis, Rect view, Rect bounds)
    {
        float hidden = RectAxes.Along(bounds.Size, axis) - RectAxes.Along(view.Size, axis);
        float gap = RectAxes.Along(view.Min, axis) - RectAxes.Along(bounds.Min, axis);
        if (hidden <= 0.001f) return gap > 0.001f ? 1f : 0f;
        return gap / hidden;
    }

    private void SetNormalizedPosition(RectAxis axis, float value)
    {
        if (!float.IsFinite(value))
        {
            EngineLog.LogError($"ScrollView \"{Node.Name}\": {value} is not a normalised position; ignored");
            return;
        }
        if (Content is not { IsAlive: true } content) return;
        var view = ViewBounds(content);
        var bounds = ContentBounds(content, view);
        float hidden = RectAxes.Along(bounds.Size, axis) - RectAxes.Along(view.Size, axis);
        float targetMin = RectAxes.Along(view.Min, axis) - value * hidden;
        float delta = targetMin - RectAxes.Along(bounds.Min, axis);
        if (MathF.Abs(delta) < 0.001f) return;
        var position = content.AnchoredPosition;
        content.AnchoredPosition = RectAxes.With(position, axis, RectAxes.Along(position, axis) + delta);
    }

    /// <summary>The viewport in the content's parent space.</summary>
    private Rect ViewBounds(RectTransform content)
    {
        var view = Viewport is { IsAlive: true } viewport ? viewport : Node.RectTransform;
        if (view is null) return default;
        return BoundsIn(content.Parent, view);
    }

    /// <summary>
    /// The content in its parent's space; along an axis where it is smaller than the view it is
    /// taken as the view's size, grown around its pivot, so it stays put instead of being pushed.
    /// </summary>
    private static Rect ContentBounds(RectTransform content, Rect view)
    {
        var bounds = BoundsIn(content.Parent, content);
        var min = bounds.Min;
        var size = bounds.Size;
        var excess = view.Size - size;
        if (excess.X > 0f)
        {
            min.X -= excess.X * content.Pivot.X;
            size.X = view.Width;
        }
        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * content.Pivot.Y;
            size.Y = view.Height;
        }
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private static Rect BoundsIn(Transform? space, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var corner in corners)
        {
            var local = space is null ? corner : space.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    private bool PointerInContentSpace(RectTransform content, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        return content.Parent is RectTransform parent && SlideGeometry.ScreenToLocal(parent, Node, screenPoint, out local);
    }

    private void SetContentPosition(RectTransform content, Vector2 position)
    {
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
    }

    private void UpdateScrollbars(Rect view, Rect bounds, Vector2 normalized)
    {
        if (_horizontalScrollbar is { IsAlive: true } horizontal)
        {
            horizontal.Size = bounds.Width > 0f ? Math.Clamp(view.Width / bounds.Width, 0f, 1f) : 1f;
            horizontal.SetValueWithoutNotify(normalized.X);
        }
        if (_verticalScrollbar is { IsAlive: true } vertical)
        {
            vertical.Size = bounds.Height > 0f ? Math.Clamp(view.Height / bounds.Height, 0f, 1f) : 1f;
            vertical.SetValueWithoutNotify(normalized.Y);
        }
    }

    private static void Link(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        if (field == value) return;
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        value?.OnValueChanged.AddListener(listener);
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
}
