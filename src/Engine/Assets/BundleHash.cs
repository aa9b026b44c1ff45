using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Engine.Assets;

/// <summary>
/// A 128-bit hash of a bundle's content, as the build manifest records it: equal content gives an
/// equal hash, so comparing two manifests' hashes tells which bundles changed. Written as 32
/// lower-case hexadecimal digits; the default value (all zeros) means "no hash".
/// </summary>
public readonly record struct BundleHash(UInt128 Value)
{
    public const int ByteLength = 16;

    public bool IsZero => Value == UInt128.Zero;

    /// <summary>The hash from its 16 bytes, most significant first.</summary>
    public static BundleHash FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != ByteLength) throw new ArgumentException($"a bundle hash is {ByteLength} bytes, not {bytes.Length}", nameof(bytes));
        return new BundleHash(BinaryPrimitives.ReadUInt128BigEndian(bytes));
    }

    public static bool TryParse([NotNullWhen(true)] string? text, out BundleHash hash)
    {
        hash = default;
        if (text is null || text.Length != 2 * ByteLength || !text.All(char.IsAsciiHexDigit)) return false;
        hash = new BundleHash(UInt128.Parse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Parses 32 hexadecimal digits (either case); throws a <see cref="FormatException"/> for anything else.</summary>
    public static BundleHash Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"\"{text}\" is not a bundle hash (32 hexadecimal digits)");

    public override string ToString() => Value.ToString("x32", CultureInfo.InvariantCulture);
}
