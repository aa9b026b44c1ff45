using System.Numerics;

namespace Engine.Packages.VirtualCameras;

/// <summary>
/// Exponential approach used by the bodies and aims: a damping time τ leaves e^(-dt/τ) of the gap
/// after dt seconds, so two short frames and one long frame of the same total end at the same place.
/// A damping of zero or less (or a non-finite one) closes the gap at once.
/// </summary>
internal static class Damping
{
    public static float Fraction(float damping, float deltaTime)
    {
        if (!(damping > 0f) || float.IsInfinity(damping)) return 1f;
        if (!(deltaTime > 0f)) return 0f;
        return 1f - MathF.Exp(-deltaTime / damping);
    }

    public static Vector3 Fractions(Vector3 damping, float deltaTime) =>
        new(Fraction(damping.X, deltaTime), Fraction(damping.Y, deltaTime), Fraction(damping.Z, deltaTime));
}
