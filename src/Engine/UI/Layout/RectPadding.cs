namespace Engine.UI;

/// <summary>Space a layout group keeps clear inside each edge of its rectangle, in canvas units.</summary>
public struct RectPadding : IEquatable<RectPadding>
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public RectPadding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;

    public readonly float Vertical => Top + Bottom;

    /// <summary>The padding along an axis: left and right, or top and bottom.</summary>
    public readonly float Along(RectAxis axis) => axis == RectAxis.Horizontal ? Horizontal : Vertical;

    /// <summary>The padding where children start along an axis: the left or the top.</summary>
    public readonly float Start(RectAxis axis) => axis == RectAxis.Horizontal ? Left : Top;

    internal readonly bool IsFinite => float.IsFinite(Left) && float.IsFinite(Right) && float.IsFinite(Top) && float.IsFinite(Bottom);

    public readonly bool Equals(RectPadding other) =>
        Left == other.Left && Right == other.Right && Top == other.Top && Bottom == other.Bottom;

    public override readonly bool Equals(object? obj) => obj is RectPadding other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);

    public static bool operator ==(RectPadding a, RectPadding b) => a.Equals(b);

    public static bool operator !=(RectPadding a, RectPadding b) => !a.Equals(b);

    public override readonly string ToString() => $"(left {Left}, right {Right}, top {Top}, bottom {Bottom})";
}
