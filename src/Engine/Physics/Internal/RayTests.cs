using System.Numerics;

namespace Engine.Physics.Internal;

/// <summary>
/// Where a ray first enters a shape. Directions need not be unit length: the parameter t is in units
/// of the direction given, so a ray mapped into a collider's local frame keeps its world distances.
/// Solids (box, sphere, capsule) are entered from outside only: a ray starting inside one misses it.
/// </summary>
internal static class RayTests
{
    private const float ParallelEpsilon = 1e-12f;
    private const float EdgeSlack = 1e-6f;

    /// <summary>
    /// Möller–Trumbore against the front side of triangle (a, b, c), within [0, maxT]. The front is where
    /// cross(b - a, c - a) points: the side from which the corners run clockwise in our left-handed frame.
    /// </summary>
    public static bool FrontTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxT,
        out float t, out Vector3 faceNormal)
    {
        t = 0f;
        var ab = b - a;
        var ac = c - a;
        faceNormal = Vector3.Cross(ab, ac);
        // Facing the ray means the normal points against the direction.
        if (Vector3.Dot(faceNormal, direction) >= 0f) return false;
        var p = Vector3.Cross(direction, ac);
        float det = Vector3.Dot(ab, p);
        if (MathF.Abs(det) < ParallelEpsilon) return false;
        float inv = 1f / det;
        var s = origin - a;
        // A hair of slack on the edges, so a ray along a shared edge or a field's border cannot slip between triangles.
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeSlack || u > 1f + EdgeSlack) return false;
        var q = Vector3.Cross(s, ab);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < -EdgeSlack || u + v > 1f + EdgeSlack) return false;
        t = Vector3.Dot(ac, q) * inv;
        return t >= 0f && t <= maxT;
    }

    /// <summary>The axis-aligned box [center - half, center + half]; the normal is the outward normal of the face entered.</summary>
    public static bool Box(Vector3 origin, Vector3 direction, Vector3 center, Vector3 half, float maxT,
        out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis] - center[axis], d = direction[axis], h = half[axis];
            if (MathF.Abs(d) < ParallelEpsilon)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float t1 = (-h - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
            }
            exit = MathF.Min(exit, t2);
        }
        // Inside (or no axis crossed at all): not entered from outside.
        if (enterAxis < 0 || enter < 0f || enter > exit || enter > maxT) return false;
        t = enter;
        var n = Vector3.Zero;
        n[enterAxis] = direction[enterAxis] > 0f ? -1f : 1f;
        normal = n;
        return true;
    }

    public static bool Sphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxT,
        out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float a = direction.LengthSquared();
        if (a < ParallelEpsilon) return false;
        var m = origin - center;
        float b = Vector3.Dot(m, direction);
        float c = m.LengthSquared() - radius * radius;
        if (c < 0f || b > 0f) return false; // inside, or outside and heading away
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t > maxT) return false;
        normal = radius > 0f ? (origin + direction * t - center) / radius : -Vector3.Normalize(direction);
        return true;
    }

    /// <summary>The capsule around segment [p, q] with <paramref name="radius"/>.</summary>
    public static bool Capsule(Vector3 origin, Vector3 direction, Vector3 p, Vector3 q, float radius, float maxT,
        out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var axis = q - p;
        float length = axis.Length();
        if (length < 1e-6f) return Sphere(origin, direction, p, radius, maxT, out t, out normal);
        var unit = axis / length;
        var m = origin - p;
        float along = Math.Clamp(Vector3.Dot(m, unit), 0f, length);
        if (Vector3.DistanceSquared(origin, p + unit * along) < radius * radius) return false; // starts inside

        bool found = false;
        float best = maxT;
        // The round side: the infinite cylinder, kept where the hit lies between the end centres.
        var dPerp = direction - unit * Vector3.Dot(direction, unit);
        var mPerp = m - unit * Vector3.Dot(m, unit);
        float a = dPerp.LengthSquared();
        if (a > ParallelEpsilon)
        {
            float b = Vector3.Dot(mPerp, dPerp);
            float c = mPerp.LengthSquared() - radius * radius;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float hit = (-b - MathF.Sqrt(disc)) / a;
                float s = Vector3.Dot(m + direction * hit, unit);
                if (hit >= 0f && hit <= best && s >= 0f && s <= length)
                {
                    best = hit;
                    normal = Vector3.Normalize(mPerp + dPerp * hit);
                    found = true;
                }
            }
        }
        // The end caps: entering the capsule elsewhere means entering one of its end spheres first.
        if (Sphere(origin, direction, p, radius, best, out float tp, out var np) && tp <= best)
        {
            best = tp;
            normal = np;
            found = true;
        }
        if (Sphere(origin, direction, q, radius, best, out float tq, out var nq) && tq <= best)
        {
            best = tq;
            normal = nq;
            found = true;
        }
        t = best;
        return found;
    }
}
