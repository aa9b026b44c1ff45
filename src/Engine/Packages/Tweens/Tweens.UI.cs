using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Packages.Tweens;

// Tweens of UI rectangles, graphics and canvas groups; the rectangle, graphic or group is each tween's target.
public static partial class Tweens
{
    public static ValueTween<Vector2> AnchoredPosition(RectTransform rect, Vector2 end, float duration) =>
        OnTarget(Value(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration, rect));

    /// <summary>Moves the anchored x alone; the y stays free for others to change.</summary>
    public static ValueTween<float> AnchoredX(RectTransform rect, float end, float duration) =>
        OnTarget(Value(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, end, duration, rect));

    public static ValueTween<float> AnchoredY(RectTransform rect, float end, float duration) =>
        OnTarget(Value(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, end, duration, rect));

    public static ValueTween<Vector2> SizeDelta(RectTransform rect, Vector2 end, float duration) =>
        OnTarget(Value(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration, rect));

    /// <summary>Fades the graphic's colour; its red, green and blue stay as they are at each step.</summary>
    public static ValueTween<float> Alpha(Graphic graphic, float end, float duration) =>
        OnTarget(Value(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, end, duration, graphic));

    /// <summary>Fades everything below the group (the group clamps its alpha to 0..1).</summary>
    public static ValueTween<float> Alpha(CanvasGroup group, float end, float duration) =>
        OnTarget(Value(() => group.Alpha, a => group.Alpha = a, end, duration, group));

    public static ValueTween<Color> Color(Graphic graphic, Color end, float duration) =>
        OnTarget(Value(() => graphic.Color, c => graphic.Color = c, end, duration, graphic));
}
