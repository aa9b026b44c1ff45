using System.Numerics;

namespace Engine.Physics.Internal;

/// <summary>Tests on axis-aligned boxes given by their corners.</summary>
internal static class Boxes
{
    /// <summary>True when the boxes share at least one point (touching counts).</summary>
    public static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMin.Y <= bMax.Y && aMin.Z <= bMax.Z &&
        aMax.X >= bMin.X && aMax.Y >= bMin.Y && aMax.Z >= bMin.Z;

    /// <summary>True when box b lies wholly inside box a.</summary>
    public static bool Contains(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMin.X && aMin.Y <= bMin.Y && aMin.Z <= bMin.Z &&
        aMax.X >= bMax.X && aMax.Y >= bMax.Y && aMax.Z >= bMax.Z;
}
