using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes its rectangle along one axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>
/// Sizes its own rectangle to the layout size its node asks for (the combined sizes of the node's
/// layout elements: a group's children, a text's lines, an image's sprite), keeping the anchors,
/// so the rectangle grows and shrinks around its content about its pivot. It runs before the node's
/// group places the children, so they are laid out in the fitted rectangle. Under a parent group,
/// fit only the axes the parent does not control: the parent's size would lose to the fitter's.
/// Subclasses that size something more from the fitted size do it in <see cref="OnFitted"/>, which
/// runs inside the layout pass, so what it resizes starts no further rebuild of this fitter.
/// </summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectResizeHandler
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;
    private Vector2 _lastFitted = new(float.NaN);

    [Serialized]
    public FitMode HorizontalFit { get => _horizontalFit; set => SetFit(ref _horizontalFit, value); }

    [Serialized]
    public FitMode VerticalFit { get => _verticalFit; set => SetFit(ref _verticalFit, value); }

    public void SetLayoutHorizontal() => Fit(RectAxis.Horizontal, _horizontalFit);

    public void SetLayoutVertical() => Fit(RectAxis.Vertical, _verticalFit);

    private void Fit(RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Node.RectTransform is not { } rect) return;
        float size = mode == FitMode.MinSize ? LayoutSizes.GetMinSize(rect, axis) : LayoutSizes.GetPreferredSize(rect, axis);
        LayoutDriving.Enter();
        try
        {
            rect.SetSizeWithCurrentAnchors(axis, size);
            OnFitted(rect, axis);
        }
        finally
        {
            LayoutDriving.Exit();
        }
        // A parent group that only places its children read the old size before this pass: another
        // round places them anew. Compared with the last fitted size, not the rectangle's, so a parent
        // that sizes this axis itself does not start a new round each time.
        ref float last = ref axis == RectAxis.Horizontal ? ref _lastFitted.X : ref _lastFitted.Y;
        if (last == size) return;
        last = size;
        if (rect.Parent is RectTransform parent && LayoutRebuild.HasActive<ILayoutGroup>(parent.Node)) LayoutRebuild.MarkForRebuild(rect);
    }

    /// <summary>Runs after the rectangle was fitted along <paramref name="axis"/> (never for an unconstrained axis).</summary>
    protected virtual void OnFitted(RectTransform rect, RectAxis axis) { }

    private void SetFit(ref FitMode field, FitMode value)
    {
        if (!Enum.IsDefined(value))
        {
            EngineLog.LogError($"ContentSizeFitter \"{Name}\": {(int)value} is not a fit mode; the change is ignored");
            return;
        }
        if (field == value) return;
        field = value;
        SetDirty();
    }

    protected void SetDirty() => LayoutRebuild.MarkForRebuild(Node.RectTransform);

    protected internal override void OnEnable()
    {
        if (Node.RectTransform is null) EngineLog.LogError($"ContentSizeFitter on \"{Node.Name}\" is not on a UI node and fits nothing (create the node with Node.CreateUI)");
        SetDirty();
    }

    protected internal override void OnDisable() => SetDirty();

    // A width set from outside can change a wrapped content's preferred height.
    public virtual void OnRectResized()
    {
        if (!LayoutDriving.Active) SetDirty();
    }
}
