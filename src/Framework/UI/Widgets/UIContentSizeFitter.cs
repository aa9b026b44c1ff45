using System.Numerics;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A content-size fitter that also sizes a second rectangle: after each fitted axis,
/// <see cref="AttachedTarget"/> takes the fitted size plus <see cref="Padding"/> along that axis (a
/// speech bubble behind a text that fits its words). An unconstrained axis leaves the target alone.
/// </summary>
[ScriptFacing]
public class UIContentSizeFitter : ContentSizeFitter
{
    private RectTransform? m_Rect;

    public RectTransform? AttachedTarget;

    public Vector2 Padding;

    public FitMode horizontalFit { get => HorizontalFit; set => HorizontalFit = value; }

    public FitMode verticalFit { get => VerticalFit; set => VerticalFit = value; }

    public RectTransform? uiRect => m_Rect ??= Node.RectTransform;

    /// <summary>Asks for a new fit, as enabling does.</summary>
    public void Refresh() => SetDirty();

    protected override void OnFitted(RectTransform rect, RectAxis axis) => UpdateAttachedTargetSize(rect, axis);

    private void UpdateAttachedTargetSize(RectTransform rect, RectAxis axis)
    {
        if (AttachedTarget is not { IsAlive: true } target) return;
        var size = target.SizeDelta;
        if (axis == RectAxis.Horizontal) size.X = rect.SizeDelta.X + Padding.X;
        else size.Y = rect.SizeDelta.Y + Padding.Y;
        target.SizeDelta = size;
    }
}
