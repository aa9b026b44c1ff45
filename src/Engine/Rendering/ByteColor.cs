using System.Globalization;

namespace Engine.Rendering;

/// <summary>
/// A colour with 8-bit channels, as texture pixels and UI vertices store it. Converting to and from
/// <see cref="Color"/> clamps each channel to [0, 1] and rounds to the nearest step.
/// </summary>
public readonly record struct ByteColor(byte R, byte G, byte B, byte A = 255)
{
    public static ByteColor White => new(255, 255, 255);
    public static ByteColor Black => new(0, 0, 0);

    /// <summary>Fully transparent black.</summary>
    public static ByteColor Clear => new(0, 0, 0, 0);

    public static ByteColor FromColor(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new ByteColor(r, g, b, a);
    }

    public Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>Reads exactly six (RRGGBB, opaque) or eight (RRGGBBAA) hex digits, without a '#'.</summary>
    internal static bool TryParseHexDigits(ReadOnlySpan<char> digits, out ByteColor color)
    {
        color = default;
        if (digits.Length is not (6 or 8) || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (digits.Length == 6) v = (v << 8) | 0xFF;
        color = new ByteColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Channel by channel product, as shaders multiply colours: 255 times 255 stays 255.</summary>
    public static ByteColor operator *(ByteColor a, ByteColor b) =>
        new(Multiply(a.R, b.R), Multiply(a.G, b.G), Multiply(a.B, b.B), Multiply(a.A, b.A));

    /// <summary>This colour with its alpha scaled by <paramref name="factor"/> (clamped to [0, 1]).</summary>
    public ByteColor WithAlphaScaled(float factor) =>
        this with { A = (byte)MathF.Round(A * Math.Clamp(factor, 0f, 1f)) };

    private static byte Multiply(byte a, byte b) => (byte)((a * b + 127) / 255);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
