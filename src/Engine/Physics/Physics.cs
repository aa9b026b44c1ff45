using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics.Internal;

namespace Engine.Physics;

/// <summary>
/// Ray and line casts against the colliders in the world. A cast finds where a ray enters a
/// collider's surface: solids (boxes, spheres, capsules) are hit from outside only, so a ray starting
/// inside one does not hit it; meshes and height fields are hit on the front side of their triangles.
/// Casts take a layer mask (bit n for layer n); without one they use
/// <see cref="Layers.DefaultCastMask"/>, every layer but "Ignore Raycast" (masks by name come from
/// <see cref="Layers.GetMask"/>). The maximum distance may be infinite. Bad arguments (a zero or
/// non-finite direction, a negative distance) are logged and cast nothing. A broad phase (a dynamic
/// box tree) keeps a cast's cost near the logarithm of the collider count, and every cast first takes in
/// what moved, so it hits colliders where they stand now.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class Physics
{
    private static readonly List<RaycastHit> s_scratch = new();

    /// <summary>Whether casts hit trigger colliders; on by default.</summary>
    public static bool CastsHitTriggers { get; set; } = true;

    /// <summary>The nearest hit along the ray from <paramref name="origin"/> towards <paramref name="direction"/> (any length but zero).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!PhysicsWorld.CheckCast("Physics.Raycast", origin, direction, maxDistance)) return false;
        return PhysicsWorld.CastNearest(origin, Vector3.Normalize(direction), maxDistance, layerMask, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, Layers.DefaultCastMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, Layers.DefaultCastMask);

    /// <summary>The hit nearest <paramref name="start"/> on the segment to <paramref name="end"/>; a segment of no length hits nothing.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask)
    {
        hit = default;
        var delta = end - start;
        float length = delta.Length();
        if (!PhysicsWorld.CheckPoint("Physics.Linecast", "start", start) || !PhysicsWorld.CheckPoint("Physics.Linecast", "end", end))
            return false;
        if (length < 1e-6f) return false;
        return PhysicsWorld.CastNearest(start, delta / length, length, layerMask, out hit);
    }

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit) =>
        Linecast(start, end, out hit, Layers.DefaultCastMask);

    /// <summary>Every collider the ray hits within <paramref name="maxDistance"/>, one hit each, in no particular order; a new array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        s_scratch.Clear();
        if (!PhysicsWorld.CheckCast("Physics.RaycastAll", origin, direction, maxDistance)) return [];
        PhysicsWorld.CastAll(origin, Vector3.Normalize(direction), maxDistance, layerMask, s_scratch);
        var hits = s_scratch.Count == 0 ? [] : s_scratch.ToArray();
        s_scratch.Clear();
        return hits;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, Layers.DefaultCastMask);

    /// <summary>
    /// Every hit along the ray written into <paramref name="results"/>, in no particular order, without
    /// allocating; returns how many were written. When there are more hits than room, the extra ones
    /// are left out (which ones is not defined).
    /// </summary>
    public static int RaycastAll(Ray ray, Span<RaycastHit> results, float maxDistance, int layerMask)
    {
        s_scratch.Clear();
        if (!PhysicsWorld.CheckCast("Physics.RaycastAll", ray.Origin, ray.Direction, maxDistance)) return 0;
        PhysicsWorld.CastAll(ray.Origin, ray.Direction, maxDistance, layerMask, s_scratch);
        int count = Math.Min(s_scratch.Count, results.Length);
        for (int i = 0; i < count; i++) results[i] = s_scratch[i];
        s_scratch.Clear();
        return count;
    }

    public static int RaycastAll(Ray ray, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity) =>
        RaycastAll(ray, results, maxDistance, Layers.DefaultCastMask);
}
