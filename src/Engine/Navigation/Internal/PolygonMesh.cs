using System.Numerics;

namespace Engine.Navigation.Internal;

/// <summary>
/// The walkable polygons of one mesh as the queries use them: convex polygons wound counter-clockwise
/// in the x–z plane (x right, z up on paper), each with its area and, per edge, the polygon across it
/// (-1 for a boundary edge). Edge i runs from vertex i to vertex i + 1.
/// </summary>
internal sealed class PolygonMesh
{
    public const float Epsilon = 1e-5f;

    public readonly Vector3[] Vertices;
    public readonly int[][] Polygons;
    public readonly int[] Areas;
    public readonly int[][] Neighbours;
    private readonly Vector3[] _boundsMin;
    private readonly Vector3[] _boundsMax;
    private readonly PolygonGrid _grid;
    // Query scratch, reused by every query on this mesh (main thread only).
    private readonly List<int> _ring = new();
    private readonly List<int> _polygonsAt = new();

    /// <summary>The path search's scratch, sized to this mesh and reused between searches.</summary>
    internal readonly PathScratch Search;

    public PolygonMesh(Vector3[] vertices, IReadOnlyList<int[]> polygons, IReadOnlyList<int> areas)
    {
        Vertices = vertices;
        Polygons = new int[polygons.Count][];
        Areas = new int[polygons.Count];
        _boundsMin = new Vector3[polygons.Count];
        _boundsMax = new Vector3[polygons.Count];
        for (int p = 0; p < polygons.Count; p++)
        {
            var poly = (int[])polygons[p].Clone();
            if (SignedArea(poly) < 0) Array.Reverse(poly);
            Polygons[p] = poly;
            Areas[p] = areas[p];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (int v in poly)
            {
                min = Vector3.Min(min, vertices[v]);
                max = Vector3.Max(max, vertices[v]);
            }
            _boundsMin[p] = min;
            _boundsMax[p] = max;
        }
        Neighbours = LinkSharedEdges();
        _grid = new PolygonGrid(Polygons.Length, _boundsMin, _boundsMax);
        Search = new PathScratch(Polygons.Length);
    }

    public int PolygonCount => Polygons.Length;

    public Vector3 Vertex(int polygon, int corner) => Vertices[Polygons[polygon][corner]];

    public bool Passes(int polygon, int areaMask) => (areaMask & (1 << Areas[polygon])) != 0;

    private float SignedArea(int[] poly)
    {
        float area = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = Vertices[poly[i]];
            var b = Vertices[poly[(i + 1) % poly.Length]];
            area += a.X * b.Z - b.X * a.Z;
        }
        return area * 0.5f;
    }

    private int[][] LinkSharedEdges()
    {
        var neighbours = new int[Polygons.Length][];
        var open = new Dictionary<(int, int), (int Polygon, int Edge)>();
        for (int p = 0; p < Polygons.Length; p++)
        {
            var poly = Polygons[p];
            neighbours[p] = new int[poly.Length];
            Array.Fill(neighbours[p], -1);
            for (int e = 0; e < poly.Length; e++)
            {
                int a = poly[e], b = poly[(e + 1) % poly.Length];
                // The polygon across walks the same edge the other way round.
                if (open.Remove((b, a), out var other))
                {
                    neighbours[p][e] = other.Polygon;
                    neighbours[other.Polygon][other.Edge] = p;
                }
                else
                {
                    open[(a, b)] = (p, e);
                }
            }
        }
        return neighbours;
    }

    // ---- point queries ----

    public static float Cross(Vector3 origin, Vector3 a, Vector3 b) =>
        (a.X - origin.X) * (b.Z - origin.Z) - (a.Z - origin.Z) * (b.X - origin.X);

    /// <summary>Whether (x, z) of <paramref name="point"/> lies inside the polygon or on its boundary.</summary>
    public bool ContainsXZ(int polygon, Vector3 point, float tolerance = Epsilon)
    {
        var poly = Polygons[polygon];
        if (point.X < _boundsMin[polygon].X - tolerance || point.X > _boundsMax[polygon].X + tolerance ||
            point.Z < _boundsMin[polygon].Z - tolerance || point.Z > _boundsMax[polygon].Z + tolerance) return false;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = Vertices[poly[i]];
            var b = Vertices[poly[(i + 1) % poly.Length]];
            var edge = new Vector2(b.X - a.X, b.Z - a.Z);
            float length = edge.Length();
            if (length <= Epsilon) continue;
            if (Cross(a, b, point) / length < -tolerance) return false;
        }
        return true;
    }

    /// <summary>The surface height of the polygon at (x, z), from the fan triangle that holds the point.</summary>
    public float HeightAt(int polygon, float x, float z)
    {
        var poly = Polygons[polygon];
        var p = new Vector3(x, 0, z);
        var v0 = Vertices[poly[0]];
        float best = v0.Y, bestMiss = float.MaxValue;
        for (int i = 1; i + 1 < poly.Length; i++)
        {
            var v1 = Vertices[poly[i]];
            var v2 = Vertices[poly[i + 1]];
            float area = Cross(v0, v1, v2);
            if (MathF.Abs(area) <= 1e-12f) continue;
            float w1 = Cross(v0, p, v2) / area;
            float w2 = Cross(v0, v1, p) / area;
            float w0 = 1 - w1 - w2;
            float miss = MathF.Max(0, -MathF.Min(w0, MathF.Min(w1, w2)));
            if (miss < bestMiss)
            {
                bestMiss = miss;
                best = w0 * v0.Y + w1 * v1.Y + w2 * v2.Y;
            }
        }
        return best;
    }

    /// <summary>The point of the polygon nearest to <paramref name="point"/> in 3-D.</summary>
    public Vector3 ClosestPoint(int polygon, Vector3 point)
    {
        if (ContainsXZ(polygon, point, 0)) return new Vector3(point.X, HeightAt(polygon, point.X, point.Z), point.Z);
        var poly = Polygons[polygon];
        var best = Vertices[poly[0]];
        float bestDistance = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            var c = ClosestOnSegment(point, Vertices[poly[i]], Vertices[poly[(i + 1) % poly.Length]]);
            float d = Vector3.DistanceSquared(c, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>How far the polygon's bounding box is from the point, a cheap lower bound for <see cref="ClosestPoint"/>.</summary>
    public float BoundsDistance(int polygon, Vector3 point)
    {
        var outside = Vector3.Max(Vector3.Zero, Vector3.Max(_boundsMin[polygon] - point, point - _boundsMax[polygon]));
        return outside.Length();
    }

    public bool BoundsOverlapXZ(int polygon, Vector2 min, Vector2 max) =>
        _boundsMin[polygon].X <= max.X && _boundsMax[polygon].X >= min.X &&
        _boundsMin[polygon].Z <= max.Y && _boundsMax[polygon].Z >= min.Y;

    public static Vector3 ClosestOnSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared <= 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The horizontal unit normal of edge <paramref name="edge"/> pointing into the polygon.</summary>
    public Vector3 InwardNormal(int polygon, int edge)
    {
        var poly = Polygons[polygon];
        var a = Vertices[poly[edge]];
        var b = Vertices[poly[(edge + 1) % poly.Length]];
        var n = new Vector3(-(b.Z - a.Z), 0, b.X - a.X);
        float length = n.Length();
        return length > 0 ? n / length : Vector3.Zero;
    }

    /// <summary>
    /// The polygons passing the mask whose outline holds (x, z) of the point, ascending; several where it
    /// lies on shared edges or corners. The list is reused by the next call.
    /// </summary>
    public List<int> PolygonsAt(Vector3 point, int areaMask, float tolerance)
    {
        _grid.CollectAround(point, tolerance, _polygonsAt);
        int kept = 0;
        for (int i = 0; i < _polygonsAt.Count; i++)
        {
            int p = _polygonsAt[i];
            if (Passes(p, areaMask) && ContainsXZ(p, point, tolerance)) _polygonsAt[kept++] = p;
        }
        _polygonsAt.RemoveRange(kept, _polygonsAt.Count - kept);
        return _polygonsAt;
    }

    /// <summary>
    /// The nearest polygon passing the mask within <paramref name="maxDistance"/>, or -1; of equally near
    /// ones the lowest index.
    /// </summary>
    public int FindNearest(Vector3 point, float maxDistance, int areaMask, out Vector3 nearest, out float distance)
    {
        int found = -1;
        nearest = default;
        distance = maxDistance;
        _grid.BeginWalk();
        for (int ring = 0; ; ring++)
        {
            _grid.CollectRing(point, ring, _ring);
            foreach (int p in _ring)
            {
                if (!Passes(p, areaMask) || BoundsDistance(p, point) > distance) continue;
                var c = ClosestPoint(p, point);
                float d = Vector3.Distance(c, point);
                if (d < distance || (d <= distance && (found < 0 || p < found)))
                {
                    found = p;
                    nearest = c;
                    distance = d;
                }
            }
            if (IsWalkDone(point, ring, distance)) return found;
        }
    }

    /// <summary>
    /// Walks the polygons outward from the point, nearest cells first, for queries that keep the nearest
    /// match: the visitor sees each polygon once, and the walk ends once nothing farther out can beat
    /// the visitor's best.
    /// </summary>
    internal void WalkOutward<TVisitor>(Vector3 point, ref TVisitor visitor) where TVisitor : struct, IPolygonVisitor
    {
        _grid.BeginWalk();
        for (int ring = 0; ; ring++)
        {
            _grid.CollectRing(point, ring, _ring);
            foreach (int p in _ring) visitor.Visit(this, p);
            if (IsWalkDone(point, ring, visitor.Best)) return;
        }
    }

    private bool IsWalkDone(Vector3 point, int ring, float best)
    {
        float beyond = _grid.DistanceBeyond(point, ring);
        return float.IsPositiveInfinity(beyond) || beyond > best;
    }
}

/// <summary>A query run by <see cref="PolygonMesh.WalkOutward{TVisitor}"/>.</summary>
internal interface IPolygonVisitor
{
    /// <summary>The distance of the best match so far (float.MaxValue while there is none).</summary>
    float Best { get; }

    void Visit(PolygonMesh mesh, int polygon);
}
