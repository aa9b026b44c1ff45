using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Axis arithmetic shared by the slider and the scrollbar.</summary>
internal static class SlideGeometry
{
    public static RectAxis Axis(SlideDirection direction) =>
        direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? RectAxis.Horizontal : RectAxis.Vertical;

    public static bool Reversed(SlideDirection direction) => direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    /// <summary>Sets the anchors of <paramref name="rect"/> along one axis, keeping the other.</summary>
    public static void SetAnchors(RectTransform rect, RectAxis axis, float min, float max)
    {
        rect.AnchorMin = RectAxes.With(rect.AnchorMin, axis, min);
        rect.AnchorMax = RectAxes.With(rect.AnchorMax, axis, max);
    }

    /// <summary>The screen point in <paramref name="rect"/>'s own space, seen through the event camera of <paramref name="node"/>'s canvas.</summary>
    public static bool ScreenToLocal(RectTransform rect, Node node, Vector2 screenPoint, out Vector2 local) =>
        RectTransform.ScreenPointToLocalPointInRectangle(rect, screenPoint, Canvas.NearestTo(node)?.EventCamera, out local);

    /// <summary>Where along the axis (0 at the minimum, 1 at the maximum) a point of <paramref name="rect"/>'s own space lies, unclamped.</summary>
    public static float Fraction(RectTransform rect, Vector2 local, RectAxis axis)
    {
        var r = rect.Rect;
        float length = RectAxes.Along(r.Size, axis);
        return length > 0f ? (RectAxes.Along(local, axis) - RectAxes.Along(r.Min, axis)) / length : 0f;
    }
}
