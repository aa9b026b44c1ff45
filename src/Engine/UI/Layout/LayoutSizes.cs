namespace Engine.UI;

/// <summary>
/// The layout sizes of a rectangle as its parent group sees them, combined from every active
/// <see cref="ILayoutElement"/> on its node: for each size, the element with the highest
/// <see cref="ILayoutElement.LayoutPriority"/> that has an opinion (a value of 0 or more) decides,
/// the larger value winning a tie. With no opinion at all a size is 0. The preferred size is never
/// below the minimum.
/// </summary>
public static class LayoutSizes
{
    private enum Kind { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rect, RectAxis axis) => Query(rect, Kind.Min, axis);

    public static float GetPreferredSize(RectTransform rect, RectAxis axis) =>
        MathF.Max(Query(rect, Kind.Min, axis), Query(rect, Kind.Preferred, axis));

    public static float GetFlexibleSize(RectTransform rect, RectAxis axis) => Query(rect, Kind.Flexible, axis);

    private static float Query(RectTransform rect, Kind kind, RectAxis axis)
    {
        if (!rect.IsAlive) return 0f;
        var components = rect.Node.Components;
        int bestPriority = int.MinValue;
        float result = 0f;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !LayoutRebuild.IsActive(components[i])) continue;
            float value = Read(element, kind, axis);
            if (!(value >= 0f)) continue; // negative (or NaN) means no opinion
            int priority = element.LayoutPriority;
            if (priority > bestPriority)
            {
                bestPriority = priority;
                result = value;
            }
            else if (priority == bestPriority && value > result)
            {
                result = value;
            }
        }
        return result;
    }

    private static float Read(ILayoutElement element, Kind kind, RectAxis axis) => (kind, axis) switch
    {
        (Kind.Min, RectAxis.Horizontal) => element.MinWidth,
        (Kind.Min, _) => element.MinHeight,
        (Kind.Preferred, RectAxis.Horizontal) => element.PreferredWidth,
        (Kind.Preferred, _) => element.PreferredHeight,
        (_, RectAxis.Horizontal) => element.FlexibleWidth,
        _ => element.FlexibleHeight,
    };
}
