using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of <see cref="HorizontalLayoutGroup"/> and <see cref="VerticalLayoutGroup"/>: children in a
/// row or a column, <see cref="Spacing"/> apart.
/// <para>
/// Along the other axis each child fills the padded area when its size is controlled and it is
/// flexible (or forced to expand), else it takes its preferred size, never less than its minimum,
/// and is aligned. Along the row the children share the room: below the sum of the minimum sizes
/// they get their minimums (and overflow); between minimum and preferred sums each gets the same
/// fraction of the way from its minimum to its preferred size; above the preferred sum the surplus
/// goes to the flexible children in proportion to their flexible sizes, and with none flexible the
/// row is aligned. Forcing expansion counts each child as at least 1 flexible. A child whose size
/// is not controlled keeps its own size and is aligned inside the room it was given.
/// </para>
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _reverseArrangement;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childScaleWidth;
    private bool _childScaleHeight;

    /// <summary>The gap between neighbouring children, in canvas units.</summary>
    [Serialized]
    public float Spacing
    {
        get => _spacing;
        set => SetIfValid(ref _spacing, value, float.IsFinite(value), "spacing must be a finite number");
    }

    /// <summary>Lays the children out last sibling first.</summary>
    [Serialized]
    public bool ReverseArrangement { get => _reverseArrangement; set => Set(ref _reverseArrangement, value); }

    /// <summary>Whether the group sets its children's widths from their layout sizes (else it only places them).</summary>
    [Serialized]
    public bool ChildControlWidth { get => _childControlWidth; set => Set(ref _childControlWidth, value); }

    [Serialized]
    public bool ChildControlHeight { get => _childControlHeight; set => Set(ref _childControlHeight, value); }

    /// <summary>Whether every child counts as flexible horizontally, so the children spread over the whole width.</summary>
    [Serialized]
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => Set(ref _childForceExpandWidth, value); }

    [Serialized]
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => Set(ref _childForceExpandHeight, value); }

    /// <summary>Whether a child's horizontal scale multiplies the room it takes.</summary>
    [Serialized]
    public bool ChildScaleWidth { get => _childScaleWidth; set => Set(ref _childScaleWidth, value); }

    [Serialized]
    public bool ChildScaleHeight { get => _childScaleHeight; set => Set(ref _childScaleHeight, value); }

    /// <summary>The axis the children follow one another along.</summary>
    protected abstract RectAxis MainAxis { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalculateAlongAxis(RectAxis.Horizontal);
    }

    public override void CalculateLayoutInputVertical() => CalculateAlongAxis(RectAxis.Vertical);

    protected override bool DrivesChildSize(RectAxis axis) => Controls(axis);

    private bool Controls(RectAxis axis) => axis == RectAxis.Horizontal ? _childControlWidth : _childControlHeight;

    private bool ForcesExpand(RectAxis axis) => axis == RectAxis.Horizontal ? _childForceExpandWidth : _childForceExpandHeight;

    private bool UsesScale(RectAxis axis) => axis == RectAxis.Horizontal ? _childScaleWidth : _childScaleHeight;

    private RectTransform ChildInOrder(int i) => Children[_reverseArrangement ? Children.Count - 1 - i : i];

    private void CalculateAlongAxis(RectAxis axis)
    {
        float padding = Padding.Along(axis);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        bool across = axis != MainAxis;
        for (int i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float scale = UsesScale(axis) ? ScaleAlongAxis(child, axis) : 1f;
            min *= scale;
            preferred *= scale;
            flexible *= scale;
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && Children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(axis, totalMin, totalPreferred, totalFlexible);
    }

    private void GetChildSizes(RectTransform child, RectAxis axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = LayoutSizes.GetMinSize(child, axis);
            preferred = LayoutSizes.GetPreferredSize(child, axis);
            flexible = LayoutSizes.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = RectAxes.Along(child.Size, axis);
            flexible = 0f;
        }
        if (ForcesExpand(axis)) flexible = MathF.Max(flexible, 1f);
    }

    protected override void ArrangeAlongAxis(RectAxis axis)
    {
        if (axis == MainAxis) ArrangeAlongRow(axis);
        else ArrangeAcross(axis);
    }

    private void ArrangeAcross(RectAxis axis)
    {
        float size = RectAxes.Along(OwnRect!.Size, axis);
        float inner = size - Padding.Along(axis);
        float alignment = AlignmentOnAxis(axis);
        for (int i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float scale = UsesScale(axis) ? ScaleAlongAxis(child, axis) : 1f;
            float room = Math.Clamp(scale > 0f ? inner / scale : inner, min, MathF.Max(min, flexible > 0f ? size : preferred));
            float start = GetStartOffset(axis, room * scale);
            if (Controls(axis))
            {
                SetChildAlongAxis(child, axis, start, room, scale);
            }
            else
            {
                float offsetInRoom = (room - RectAxes.Along(child.Size, axis)) * alignment * scale;
                SetChildPositionAlongAxis(child, axis, start + offsetInRoom, scale);
            }
        }
    }

    private void ArrangeAlongRow(RectAxis axis)
    {
        float size = RectAxes.Along(OwnRect!.Size, axis);
        float totalMin = TotalMin(axis), totalPreferred = TotalPreferred(axis), totalFlexible = TotalFlexible(axis);
        float position = Padding.Start(axis);
        float perFlexible = 0f;
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible > 0f) perFlexible = surplus / totalFlexible;
            else position = GetStartOffset(axis, totalPreferred - Padding.Along(axis));
        }
        float towardsPreferred = totalMin == totalPreferred ? 0f : Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        float alignment = AlignmentOnAxis(axis);
        for (int i = 0; i < Children.Count; i++)
        {
            var child = ChildInOrder(i);
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float scale = UsesScale(axis) ? ScaleAlongAxis(child, axis) : 1f;
            float room = min + (preferred - min) * towardsPreferred + flexible * perFlexible;
            if (Controls(axis))
            {
                SetChildAlongAxis(child, axis, position, room, scale);
            }
            else
            {
                float offsetInRoom = (room - RectAxes.Along(child.Size, axis)) * alignment * scale;
                SetChildPositionAlongAxis(child, axis, position + offsetInRoom, scale);
            }
            position += room * scale + _spacing;
        }
    }
}
