using System.Numerics;
using Engine.Scripting;
using Engine.UI;

namespace Zolt;

/// <summary>
/// Places its children on a circle of <see cref="Radius"/> around the group's own local position
/// (its place in its parent, used as the centre in the children's space), evenly or
/// <see cref="Spacing"/> degrees apart, starting <see cref="Offset"/> degrees counter-clockwise from
/// straight up; <see cref="Clockwise"/> walks the child list from its end. It places the children
/// when a setting changes, when enabled, when its rectangle is resized, when its children change
/// (noticed once a frame or by the layout pass) and on <see cref="ManualUpdateLayout"/>; it sizes nothing.
/// </summary>
[ScriptFacing]
public class CircleLayoutGroup : LayoutGroup
{
    public enum EMode
    {
        /// <summary>The step is a full circle over the number of children.</summary>
        AverageFill = 0,
        /// <summary>The step is <see cref="Spacing"/>.</summary>
        FixedStep = 1,
    }

    public const float ONE_CIRCLE = 360f;

    public bool lookAtToPivot;
    public float offset;
    public float spacing = 10f;
    public float radius = 10f;
    public EMode mode = EMode.AverageFill;
    public bool clockwise = true;

    private readonly List<RectTransform> _placed = new();

    public bool LookAtToPivot { get => lookAtToPivot; set { lookAtToPivot = value; Place(); } }

    public float Offset { get => offset; set { offset = value; Place(); } }

    public float Spacing { get => spacing; set { spacing = value; Place(); } }

    public float Radius { get => radius; set { radius = value; Place(); } }

    public EMode Mode { get => mode; set { mode = value; Place(); } }

    public bool Clockwise { get => clockwise; set { clockwise = value; Place(); } }

    /// <summary>Collects the children afresh and places them (after adding or removing some).</summary>
    public void ManualUpdateLayout()
    {
        CalculateLayoutInputHorizontal();
        Place();
    }

    /// <summary>Collects the children; a set that differs from the one last placed (children added, removed, activated or reordered) is placed at once.</summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        if (!Children.SequenceEqual(_placed)) Place();
    }

    public override void CalculateLayoutInputVertical() { }

    protected override void ArrangeAlongAxis(RectAxis axis) { }

    protected override bool DrivesChildSize(RectAxis axis) => false;

    // Collected afresh: the list of the last layout pass is empty before the first one (a scene just loaded).
    protected override void OnEnable()
    {
        base.OnEnable();
        ManualUpdateLayout();
    }

    public override void OnRectResized()
    {
        base.OnRectResized();
        Place();
    }

    protected override void OnChildrenChanged() => ManualUpdateLayout();

    private void Place()
    {
        var children = Children;
        _placed.Clear();
        _placed.AddRange(children);
        int c = children.Count;
        if (c == 0) return;
        float step = mode == EMode.FixedStep ? spacing : ONE_CIRCLE / c;
        var centre = Transform.LocalPosition;
        for (int i = 0; i < c; i++)
        {
            var child = children[clockwise ? c - 1 - i : i];
            float angle = (i * step + offset) * MathF.PI / 180f;
            var position = centre + new Vector3(-MathF.Sin(angle) * radius, MathF.Cos(angle) * radius, 0f);
            child.LocalPosition = position;
            // A child at the centre has no direction to face; the transform then keeps its rotation.
            if (lookAtToPivot) child.Up = Vector3.Distance(centre, position) < 1e-5f ? Vector3.Zero : Vector3.Normalize(centre - position);
        }
    }
}
