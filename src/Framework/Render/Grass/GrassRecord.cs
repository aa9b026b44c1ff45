using System.Numerics;

namespace Framework.Render;

/// <summary>
/// The stored form of one grass instance: nine 16-bit values, each a source value times 100
/// truncated toward zero, low 16 bits kept. Position x, y, z; the world rotation quaternion's x,
/// y, z (w is not stored: it is recovered from the unit length, as the non-negative root); local
/// scale x, y, z.
/// </summary>
public static class GrassRecord
{
    public const int Length = 9;
    private const float Scale = 100f;

    /// <summary>Writes one record; false when a position value lay outside the 16-bit range and wrapped.</summary>
    public static bool Write(Span<short> record, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // q and -q are the same rotation: store the one whose w is not negative, the root the reader recovers.
        if (rotation.W < 0f) rotation = Quaternion.Negate(rotation);
        bool fits = Store(record, 0, position.X) & Store(record, 1, position.Y) & Store(record, 2, position.Z);
        Store(record, 3, rotation.X);
        Store(record, 4, rotation.Y);
        Store(record, 5, rotation.Z);
        Store(record, 6, scale.X);
        Store(record, 7, scale.Y);
        Store(record, 8, scale.Z);
        return fits;
    }

    public static Vector3 PositionOf(ReadOnlySpan<short> record) => new(record[0] / Scale, record[1] / Scale, record[2] / Scale);

    public static Quaternion RotationOf(ReadOnlySpan<short> record)
    {
        float x = record[3] / Scale, y = record[4] / Scale, z = record[5] / Scale;
        float w = MathF.Sqrt(MathF.Max(0f, 1f - (x * x + y * y + z * z)));
        var q = new Quaternion(x, y, z, w);
        return q.LengthSquared() > 0f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    public static Vector3 ScaleOf(ReadOnlySpan<short> record) => new(record[6] / Scale, record[7] / Scale, record[8] / Scale);

    /// <summary>Scale, then rotation, then translation (row vectors).</summary>
    public static Matrix4x4 ToMatrix(ReadOnlySpan<short> record)
    {
        var m = Matrix4x4.CreateScale(ScaleOf(record)) * Matrix4x4.CreateFromQuaternion(RotationOf(record));
        m.Translation = PositionOf(record);
        return m;
    }

    private static bool Store(Span<short> record, int index, float value)
    {
        float scaled = value * Scale;
        bool fits = scaled > short.MinValue - 1f && scaled < short.MaxValue + 1f;
        // Truncation toward zero, then the low 16 bits (the stored format wraps what does not fit).
        long whole = float.IsFinite(scaled) ? (long)Math.Clamp(scaled, long.MinValue / 2, long.MaxValue / 2) : 0;
        record[index] = unchecked((short)whole);
        return fits;
    }
}
