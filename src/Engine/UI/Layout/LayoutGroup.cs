using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of the groups that place and size their node's children. The children laid out are the
/// active UI children that do not ignore layout, in sibling order. Positions are measured from the
/// top-left corner of the group's rectangle, x to the right and y downwards, and children are
/// anchored to that corner while the group drives them. A group is itself a layout element: it
/// reports the sizes its children need, so groups nest and a <see cref="ContentSizeFitter"/> can fit
/// a rectangle around them.
/// <para>
/// A group rebuilds when one of its settings changes, when it is enabled or disabled, when its
/// rectangle is resized from outside the layout, and when its set of laid-out children or one of
/// their sizes changed since the last rebuild (added, removed, activated, reordered, resized), which
/// it checks once a frame without allocating.
/// </para>
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup, IRectResizeHandler
{
    private RectPadding _padding;
    private ChildAlignment _childAlignment = ChildAlignment.TopLeft;
    private readonly List<RectTransform> _children = new();
    private readonly List<Vector2> _childSizes = new();
    // The sizes this group reports to its parent: x for widths, y for heights.
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    private bool _reportedNotUI;

    [Serialized]
    public RectPadding Padding
    {
        get => _padding;
        set => SetIfValid(ref _padding, value, value.IsFinite, "padding must be finite numbers");
    }

    [Serialized]
    public ChildAlignment ChildAlignment
    {
        get => _childAlignment;
        set => SetIfValid(ref _childAlignment, value, Enum.IsDefined(value), "the child alignment must be one of the nine named ones");
    }

    /// <summary>The children laid out in the last rebuild, in sibling order.</summary>
    protected IReadOnlyList<RectTransform> Children => _children;

    /// <summary>The group's own rectangle; null (with one logged error) on a node that is not a UI node.</summary>
    protected RectTransform? OwnRect
    {
        get
        {
            var rect = Node.RectTransform;
            if (rect is null && !_reportedNotUI)
            {
                _reportedNotUI = true;
                EngineLog.LogError($"{GetType().Name} on \"{Node.Name}\" is not on a UI node and lays out nothing (create the node with Node.CreateUI)");
            }
            return rect;
        }
    }

    // ---- the layout passes ----

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        if (OwnRect is not { } rect) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child && TakesPart(child)) _children.Add(child);
    }

    public abstract void CalculateLayoutInputVertical();

    public void SetLayoutHorizontal() => Drive(RectAxis.Horizontal);

    public void SetLayoutVertical()
    {
        Drive(RectAxis.Vertical);
        RememberChildSizes();
    }

    /// <summary>Places and sizes the children along one axis; the group's own rectangle is already final along it.</summary>
    protected abstract void ArrangeAlongAxis(RectAxis axis);

    private void Drive(RectAxis axis)
    {
        if (OwnRect is null) return;
        LayoutDriving.Enter();
        try
        {
            ArrangeAlongAxis(axis);
        }
        finally
        {
            LayoutDriving.Exit();
        }
    }

    // ---- what the group reports ----

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    public int LayoutPriority => 0;

    protected void SetLayoutInputForAxis(RectAxis axis, float min, float preferred, float flexible)
    {
        if (axis == RectAxis.Horizontal)
        {
            _totalMin.X = min;
            _totalPreferred.X = preferred;
            _totalFlexible.X = flexible;
        }
        else
        {
            _totalMin.Y = min;
            _totalPreferred.Y = preferred;
            _totalFlexible.Y = flexible;
        }
    }

    protected float TotalMin(RectAxis axis) => RectAxes.Along(_totalMin, axis);

    protected float TotalPreferred(RectAxis axis) => RectAxes.Along(_totalPreferred, axis);

    protected float TotalFlexible(RectAxis axis) => RectAxes.Along(_totalFlexible, axis);

    // ---- helpers for the groups ----

    /// <summary>The alignment as a fraction along an axis: 0 at the left or top, 0.5 in the middle, 1 at the right or bottom.</summary>
    protected float AlignmentOnAxis(RectAxis axis) =>
        axis == RectAxis.Horizontal ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where a block of children <paramref name="requiredSpace"/> long starts along an axis, by the padding and the alignment.</summary>
    protected float GetStartOffset(RectAxis axis, float requiredSpace)
    {
        float available = RectAxes.Along(OwnRect!.Size, axis) - _padding.Along(axis);
        return _padding.Start(axis) + (available - requiredSpace) * AlignmentOnAxis(axis);
    }

    /// <summary>
    /// Puts a child's top (or left) edge <paramref name="position"/> from the group's top (or left)
    /// edge, <paramref name="size"/> long; <paramref name="scale"/> is the child's scale along the
    /// axis, so its drawn size is <c>size × scale</c>.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, RectAxis axis, float position, float size, float scale)
    {
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == RectAxis.Horizontal)
        {
            anchorMin.X = anchorMax.X = 0f;
            sizeDelta.X = size;
            anchored.X = position + size * pivot.X * scale;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = 1f;
            sizeDelta.Y = size;
            anchored.Y = -position - size * (1f - pivot.Y) * scale;
        }
        child.SetRect(anchorMin, anchorMax, pivot, sizeDelta, anchored);
    }

    /// <summary>Places a child along an axis keeping its current size.</summary>
    protected static void SetChildPositionAlongAxis(RectTransform child, RectAxis axis, float position, float scale) =>
        SetChildAlongAxis(child, axis, position, RectAxes.Along(child.Size, axis), scale);

    protected static float ScaleAlongAxis(RectTransform child, RectAxis axis) =>
        axis == RectAxis.Horizontal ? child.LocalScale.X : child.LocalScale.Y;

    /// <summary>Sets a field and rebuilds when it changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Sets a field when the value is <paramref name="valid"/>; else logs the <paramref name="rule"/> it broke and keeps the old value.</summary>
    protected void SetIfValid<T>(ref T field, T value, bool valid, string rule)
    {
        if (valid) Set(ref field, value);
        else EngineLog.LogError($"{GetType().Name} \"{Name}\": {rule}; {value} is ignored");
    }

    protected void SetDirty() => LayoutRebuild.MarkForRebuild(Node.RectTransform);

    // ---- noticing changes ----

    protected internal override void OnEnable()
    {
        if (OwnRect is { } rect) LayoutRebuild.MarkForRebuild(rect);
    }

    protected internal override void OnDisable() => SetDirty();

    public virtual void OnRectResized()
    {
        if (!LayoutDriving.Active) SetDirty();
    }

    protected internal override void LateUpdate()
    {
        if (!ChildrenChanged()) return;
        SetDirty();
        OnChildrenChanged();
    }

    /// <summary>Runs in the frame in which the set of laid-out children or one of their sizes was found changed, after the rebuild was asked for.</summary>
    protected virtual void OnChildrenChanged() { }

    private void RememberChildSizes()
    {
        _childSizes.Clear();
        for (int i = 0; i < _children.Count; i++) _childSizes.Add(_children[i].Size);
    }

    private bool ChildrenChanged()
    {
        if (Node.RectTransform is not { } rect) return false;
        int k = 0;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is not RectTransform child || !TakesPart(child)) continue;
            if (k >= _children.Count || !ReferenceEquals(_children[k], child)) return true;
            if (k >= _childSizes.Count || SizeChangedFromOutside(_childSizes[k], child.Size)) return true;
            k++;
        }
        return k != _children.Count;
    }

    // Sizes the group sets itself are its own business; another driver fighting it must not cause a rebuild every frame.
    private bool SizeChangedFromOutside(Vector2 remembered, Vector2 now) =>
        (!DrivesChildSize(RectAxis.Horizontal) && remembered.X != now.X) ||
        (!DrivesChildSize(RectAxis.Vertical) && remembered.Y != now.Y);

    /// <summary>Whether the group sets its children's sizes along an axis (rather than only placing them).</summary>
    protected abstract bool DrivesChildSize(RectAxis axis);

    private static bool TakesPart(RectTransform child)
    {
        if (!child.Node.ActiveInHierarchy) return false;
        var components = child.Node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && LayoutRebuild.IsActive(components[i])) return false;
        return true;
    }
}
