using System.Numerics;

namespace Engine.Physics.Internal;

/// <summary>
/// A ray prepared for box tests: its origin, direction and the reciprocal direction. Zero direction
/// components are replaced by a tiny value of the same sign, so the slab test never computes 0 × ∞.
/// </summary>
internal readonly struct RaySegment
{
    private const float TinyComponent = 1e-20f;

    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    public readonly Vector3 InverseDirection;

    public RaySegment(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction;
        InverseDirection = new Vector3(Reciprocal(direction.X), Reciprocal(direction.Y), Reciprocal(direction.Z));
    }

    private static float Reciprocal(float d) =>
        1f / (MathF.Abs(d) < TinyComponent ? (float.IsNegative(d) ? -TinyComponent : TinyComponent) : d);

    /// <summary>The parameter at which the ray enters the box, or +∞ when it misses the box within [0, <paramref name="maxT"/>].</summary>
    public float EntryInto(Vector3 min, Vector3 max, float maxT) =>
        Clip(min, max, maxT, out float enter, out _) ? enter : float.PositiveInfinity;

    /// <summary>The part of [0, <paramref name="maxT"/>] the ray spends inside the box; false when there is none.</summary>
    public bool Clip(Vector3 min, Vector3 max, float maxT, out float enter, out float exit)
    {
        var t1 = (min - Origin) * InverseDirection;
        var t2 = (max - Origin) * InverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        return enter <= exit;
    }
}
