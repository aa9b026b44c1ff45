using System.Numerics;

namespace Engine.UI;

/// <summary>One of the two axes of a UI rectangle.</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>The component of a vector along a rectangle axis: x for horizontal, y for vertical.</summary>
internal static class RectAxes
{
    public static float Along(Vector2 v, RectAxis axis) => axis == RectAxis.Horizontal ? v.X : v.Y;

    public static Vector2 With(Vector2 v, RectAxis axis, float value) => axis == RectAxis.Horizontal ? v with { X = value } : v with { Y = value };
}
