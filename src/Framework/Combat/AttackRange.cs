using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Assets.Scripts.Logic.Skill;

/// <summary>
/// Whether a target stands in an attack's area in front of its attacker: a circle, a sector or a
/// rectangle, from the two world positions and the attacker's facing.
/// <para>The areas are what the hit tests accept, which is not what the ground indicators draw: the
/// sector reaches <c>attackAngle</c> to either side of the facing (a drawn sector of that angle spans
/// it in all, half of the tested one), and the rectangle reaches <c>width</c> to either side of the
/// facing line (a drawn one of that width is half as wide).</para>
/// </summary>
public static class AttackRange
{
    /// <summary>Closer than this, the direction to the target is the zero vector.</summary>
    public const float SamePlaceDistance = 1e-5f;

    public static bool IsInCircle(Transform attacker, Transform target, float radius) =>
        Vector3.Distance(attacker.Position, target.Position) < radius;

    /// <summary>
    /// True when the angle between the facing and the direction to the target is below
    /// <paramref name="attackAngle"/> degrees. <paramref name="attackDistance"/> is not used: the sector
    /// has no reach. A target on the attacker measures 90 degrees.
    /// </summary>
    public static bool IsInSector(Transform attacker, Transform target, float attackDistance, float attackAngle)
    {
        var facing = Vector3.Normalize(attacker.Forward);
        var toTarget = Vectors.NormalizedOrZero(target.Position - attacker.Position);
        // Rounding can leave the dot product of two unit vectors just past 1, where the angle is not a number.
        float cos = Math.Clamp(Vector3.Dot(facing, toTarget), -1f, 1f);
        return attackAngle > MathF.Acos(cos) * 57.29578f;
    }

    /// <summary>True when the target is ahead by more than 0 and at most <paramref name="length"/>, and at most <paramref name="width"/> to either side.</summary>
    public static bool IsInRectangle(Transform attacker, Transform target, float length, float width)
    {
        var offset = target.Position - attacker.Position;
        float along = Vector3.Dot(offset, Vector3.Normalize(attacker.Forward));
        float across = Vector3.Dot(offset, Vector3.Normalize(attacker.Right));
        return along > 0f && along <= length && MathF.Abs(across) <= width;
    }
}
