using System.Numerics;
using Engine.Core;

namespace Assets.Scripts.Logic.Util;

/// <summary>Facing and ground-plane (x–z) distances for the skill tools and the 2-D shape handles.</summary>
public static class MathTool
{
    public const float piDivide180 = 0.017453292f;

    /// <summary>How far from 0 degrees a local yaw still counts as facing right: the Euler reading of a turned-back rotation is rarely exactly 0.</summary>
    public const float FacingTolerance = 0.01f;

    /// <summary>Whether the local yaw, read in [0, 360), is 0 (within <see cref="FacingTolerance"/>).</summary>
    public static bool IsFacingRight(Transform transform)
    {
        float yaw = transform.LocalEulerAngles.Y;
        return yaw <= FacingTolerance || yaw >= 360f - FacingTolerance;
    }

    public static void FacingRight(Transform transform) => transform.LocalEulerAngles = Vector3.Zero;

    public static void FacingLeft(Transform transform) => transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);

    public static Vector2 GetVector2(Vector3 vector) => new(vector.X, vector.Z);

    public static float GetDistance(Transform a, Transform b) => Vector2.Distance(GetVector2(a.Position), GetVector2(b.Position));

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> in the ground plane, not normalised.</summary>
    public static Vector2 GetDirection(Transform a, Transform b) => GetVector2(b.Position) - GetVector2(a.Position);
}
