using System.Numerics;

namespace Engine.Physics.Internal;

/// <summary>
/// A convex piece in world space for overlap tests: a core polytope (a point, a segment, a box given
/// by its centre and three half-edge vectors, so scaled and skewed boxes stay exact, or a triangle)
/// grown by a radius. Spheres are points with a radius, capsules segments with a radius.
/// </summary>
internal readonly struct ConvexShape
{
    public enum CoreKind : byte { Point, Segment, Box, Triangle }

    public readonly CoreKind Kind;
    public readonly Vector3 A, B, C; // point; segment ends; box centre; triangle corners
    public readonly Vector3 U, V, W; // box half-edge vectors
    public readonly float Radius;

    private ConvexShape(CoreKind kind, Vector3 a, Vector3 b, Vector3 c, Vector3 u, Vector3 v, Vector3 w, float radius)
    {
        Kind = kind;
        A = a;
        B = b;
        C = c;
        U = u;
        V = v;
        W = w;
        Radius = radius;
    }

    public static ConvexShape Sphere(Vector3 center, float radius) =>
        new(CoreKind.Point, center, default, default, default, default, default, radius);

    public static ConvexShape Capsule(Vector3 p, Vector3 q, float radius) =>
        new(CoreKind.Segment, p, q, default, default, default, default, radius);

    public static ConvexShape Box(Vector3 center, Vector3 halfX, Vector3 halfY, Vector3 halfZ) =>
        new(CoreKind.Box, center, default, default, halfX, halfY, halfZ, 0f);

    public static ConvexShape Triangle(Vector3 a, Vector3 b, Vector3 c) =>
        new(CoreKind.Triangle, a, b, c, default, default, default, 0f);

    /// <summary>The core's farthest point along <paramref name="d"/>.</summary>
    public Vector3 Support(Vector3 d)
    {
        switch (Kind)
        {
            case CoreKind.Point:
                return A;
            case CoreKind.Segment:
                return Vector3.Dot(A, d) >= Vector3.Dot(B, d) ? A : B;
            case CoreKind.Box:
                return A + (Vector3.Dot(U, d) >= 0f ? U : -U) + (Vector3.Dot(V, d) >= 0f ? V : -V) +
                       (Vector3.Dot(W, d) >= 0f ? W : -W);
            default:
                float da = Vector3.Dot(A, d), db = Vector3.Dot(B, d), dc = Vector3.Dot(C, d);
                return da >= db && da >= dc ? A : db >= dc ? B : C;
        }
    }

    /// <summary>Some point of the core, to start a search from.</summary>
    public Vector3 AnyPoint => A;

    /// <summary>True when the two pieces share at least one point.</summary>
    public static bool Overlap(in ConvexShape a, in ConvexShape b) =>
        Gjk.CoreDistance(a, b) <= a.Radius + b.Radius + Gjk.Tolerance;
}
