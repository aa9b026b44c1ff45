using System.Numerics;

namespace Engine.Physics.Internal;

/// <summary>
/// The distance between two convex cores by the Gilbert–Johnson–Keerthi search: it walks a simplex
/// of points of the Minkowski difference A − B towards the origin. The cores are polytopes (points,
/// segments, boxes, triangles), so the search ends after a few steps; radii are added by the caller.
/// </summary>
internal static class Gjk
{
    /// <summary>Slack added to overlap tests, in world units: shapes this close count as touching.</summary>
    public const float Tolerance = 1e-4f;

    private const int MaxIterations = 48;
    private const float ContainsOrigin = 1e-12f;

    /// <summary>The distance between the cores of <paramref name="a"/> and <paramref name="b"/>; 0 when they intersect.</summary>
    public static float CoreDistance(in ConvexShape a, in ConvexShape b)
    {
        Span<Vector3> simplex = stackalloc Vector3[4];
        int count = 0;
        var v = a.AnyPoint - b.AnyPoint;
        for (int i = 0; i < MaxIterations; i++)
        {
            float vv = v.LengthSquared();
            if (vv < ContainsOrigin) return 0f;
            var w = a.Support(-v) - b.Support(v);
            // Nothing of A − B lies closer to the origin along v than v itself: v is the closest point.
            if (vv - Vector3.Dot(v, w) <= 1e-6f * vv + 1e-12f) return MathF.Sqrt(vv);
            // A support point the simplex holds already makes no progress (and a doubled corner would
            // make a flat triangle whose edge test divides zero by zero): v is as close as it gets.
            if (simplex[..count].Contains(w)) return MathF.Sqrt(vv);
            simplex[count++] = w;
            v = ClosestOnSimplex(simplex, ref count);
            if (count == 4) return 0f; // the tetrahedron holds the origin
        }
        return v.Length();
    }

    /// <summary>The point of the simplex nearest the origin; the simplex shrinks to the vertices of the feature holding it.</summary>
    private static Vector3 ClosestOnSimplex(Span<Vector3> s, ref int count)
    {
        switch (count)
        {
            case 1:
                return s[0];
            case 2:
                return Segment(s, ref count);
            case 3:
                return Triangle(s[0], s[1], s[2], s, ref count);
            default:
                return Tetrahedron(s, ref count);
        }
    }

    private static Vector3 Segment(Span<Vector3> s, ref int count)
    {
        Vector3 a = s[0], b = s[1];
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared > 0f ? -Vector3.Dot(a, ab) / lengthSquared : 0f;
        if (t <= 0f)
        {
            count = 1;
            return a;
        }
        if (t >= 1f)
        {
            s[0] = b;
            count = 1;
            return b;
        }
        return a + ab * t;
    }

    /// <summary>The point of triangle (a, b, c) nearest the origin, by its Voronoi regions; writes the region's corners to <paramref name="keep"/>.</summary>
    private static Vector3 Triangle(Vector3 a, Vector3 b, Vector3 c, Span<Vector3> keep, ref int count)
    {
        var ab = b - a;
        var ac = c - a;
        float d1 = -Vector3.Dot(ab, a), d2 = -Vector3.Dot(ac, a);
        if (d1 <= 0f && d2 <= 0f) return Keep(keep, ref count, a);

        float d3 = -Vector3.Dot(ab, b), d4 = -Vector3.Dot(ac, b);
        if (d3 >= 0f && d4 <= d3) return Keep(keep, ref count, b);

        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            Keep(keep, ref count, a, b);
            return a + ab * Ratio(d1, d1 - d3);
        }

        float d5 = -Vector3.Dot(ab, c), d6 = -Vector3.Dot(ac, c);
        if (d6 >= 0f && d5 <= d6) return Keep(keep, ref count, c);

        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            Keep(keep, ref count, a, c);
            return a + ac * Ratio(d2, d2 - d6);
        }

        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            Keep(keep, ref count, b, c);
            return b + (c - b) * Ratio(d4 - d3, d4 - d3 + (d5 - d6));
        }

        float sum = va + vb + vc;
        if (sum <= 0f) return Keep(keep, ref count, a); // degenerate (collinear corners)
        keep[0] = a;
        keep[1] = b;
        keep[2] = c;
        count = 3;
        return a + ab * (vb / sum) + ac * (vc / sum);
    }

    /// <summary>Where along an edge the nearest point lies; an edge of no length gives its first end.</summary>
    private static float Ratio(float part, float whole) => whole > 0f ? part / whole : 0f;

    private static Vector3 Tetrahedron(Span<Vector3> s, ref int count)
    {
        Vector3 a = s[0], b = s[1], c = s[2], d = s[3];
        Span<Vector3> best = stackalloc Vector3[3];
        Span<Vector3> face = stackalloc Vector3[3];
        int bestCount = 0;
        float bestDistance = float.PositiveInfinity;
        var bestPoint = Vector3.Zero;
        bool outsideAny = false;

        // Each face with the vertex opposite it; only faces that have the origin on their outer side can hold the nearest point.
        for (int f = 0; f < 4; f++)
        {
            var (p, q, r, opposite) = f switch
            {
                0 => (a, b, c, d),
                1 => (a, c, d, b),
                2 => (a, d, b, c),
                _ => (b, d, c, a),
            };
            if (!OriginOutsideFace(p, q, r, opposite)) continue;
            outsideAny = true;
            int faceCount = 0;
            var point = Triangle(p, q, r, face, ref faceCount);
            float distance = point.LengthSquared();
            if (distance >= bestDistance) continue;
            bestDistance = distance;
            bestPoint = point;
            bestCount = faceCount;
            face[..faceCount].CopyTo(best);
        }

        if (!outsideAny) return Vector3.Zero; // count stays 4: the origin is inside
        best[..bestCount].CopyTo(s);
        count = bestCount;
        return bestPoint;
    }

    /// <summary>True when the origin lies on the other side of plane (p, q, r) from <paramref name="opposite"/>, or the tetrahedron is flat there.</summary>
    private static bool OriginOutsideFace(Vector3 p, Vector3 q, Vector3 r, Vector3 opposite)
    {
        var n = Vector3.Cross(q - p, r - p);
        float sideOfOrigin = -Vector3.Dot(p, n);
        float sideOfOpposite = Vector3.Dot(opposite - p, n);
        // The opposite vertex within a millionth of a unit of the face's plane: a flat tetrahedron holds no volume.
        if (sideOfOpposite * sideOfOpposite <= 1e-12f * n.LengthSquared()) return true;
        return sideOfOrigin * sideOfOpposite < 0f;
    }

    private static Vector3 Keep(Span<Vector3> keep, ref int count, Vector3 only)
    {
        keep[0] = only;
        count = 1;
        return only;
    }

    private static void Keep(Span<Vector3> keep, ref int count, Vector3 first, Vector3 second)
    {
        keep[0] = first;
        keep[1] = second;
        count = 2;
    }
}
