/*
 * Supplies the rotation arithmetic for a tween between quaternions: Add undoes Difference because
 * both keep the offset on the right of the product, and Scale repeats such an offset.
 */
using System.Numerics;

namespace Engine.Packages.Tweens.Internal;

/// <summary>Rotations turn along the shortest arc; a relative end is a turn applied in the start's own frame.</summary>
internal sealed class QuaternionTween(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration, object? target)
    : ValueTween<Quaternion>(getter, setter, end, duration, target)
{
    private protected override Quaternion Interpolate(Quaternion a, Quaternion b, float factor) =>
        Quaternion.Normalize(Quaternion.Slerp(a, b, factor));

    private protected override Quaternion Add(Quaternion value, Quaternion offset) => Quaternion.Normalize(value * offset);

    private protected override Quaternion Difference(Quaternion to, Quaternion from) => Quaternion.Normalize(Quaternion.Inverse(from) * to);

    private protected override Quaternion Scale(Quaternion offset, int times)
    {
        offset = Quaternion.Normalize(offset);
        // Rounding can leave W just outside -1 to 1, where Acos returns NaN.
        float halfAngle = MathF.Acos(Math.Clamp(offset.W, -1f, 1f));
        float sine = MathF.Sin(halfAngle);
        // No turn, or a full one, leaves no axis to recover by division.
        if (sine < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(offset.X, offset.Y, offset.Z) / sine;
        // A 90 degree offset has a half angle of 45, so three times gives 270.
        return Quaternion.CreateFromAxisAngle(axis, 2f * halfAngle * times);
    }
}
