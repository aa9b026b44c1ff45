/*
 * Small vector operations, guarded where a zero length or rounding would otherwise produce NaN.
 * Damping is delegated axis by axis to the scalar spring.
 */
using System.Numerics;

namespace Engine.Maths;

/// <summary>Vector helpers beside <see cref="System.Numerics"/>.</summary>
public static class Vectors
{
    /// <summary>Whether every component is a finite number (no NaN, no infinity).</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float len = d.Length();
        // With a negative maxDistance the first test fails even at the target, so the zero test
        // prevents a division by zero.
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        // Each axis has its own spring, so one can settle while the others still move.
        var r = new Vector3(
            Scalar.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            Scalar.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            Scalar.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>The unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the quotient just past 1, where Acos returns NaN.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * Rotations.Rad2Deg;
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float len = v.Length();
        // A NaN length fails this comparison too and gives zero.
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
