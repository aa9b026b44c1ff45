namespace Engine.Maths;

/// <summary>
/// An axis-aligned rectangle: its minimum corner (x, y) and its size, y up. Plain fields, so scene
/// files can write it as <c>{ "X": 0, "Y": 0, "Width": 1, "Height": 1 }</c>.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>The rectangle from (0, 0) to (1, 1): a whole viewport in normalised units.</summary>
    public static Rect Unit => new(0f, 0f, 1f, 1f);

    public readonly float XMax => X + Width;

    public readonly float YMax => Y + Height;

    public readonly System.Numerics.Vector2 Min => new(X, Y);

    public readonly System.Numerics.Vector2 Max => new(X + Width, Y + Height);

    public readonly System.Numerics.Vector2 Size => new(Width, Height);

    public readonly System.Numerics.Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public readonly bool Contains(System.Numerics.Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>True when the two rectangles share some area: touching edges do not count.</summary>
    public readonly bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>The rectangle spanning two corners.</summary>
    public static Rect FromMinMax(System.Numerics.Vector2 min, System.Numerics.Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>This rectangle limited to <paramref name="bounds"/>; an empty rectangle when they do not overlap.</summary>
    public readonly Rect ClampedTo(Rect bounds)
    {
        float x0 = Math.Clamp(X, bounds.X, bounds.XMax), y0 = Math.Clamp(Y, bounds.Y, bounds.YMax);
        float x1 = Math.Clamp(XMax, bounds.X, bounds.XMax), y1 = Math.Clamp(YMax, bounds.Y, bounds.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"Rect(x {X}, y {Y}, width {Width}, height {Height})");
}
