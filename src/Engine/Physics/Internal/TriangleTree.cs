using System.Numerics;
using Engine.Maths;

namespace Engine.Physics.Internal;

/// <summary>
/// A static bounding-volume hierarchy over a triangle soup, built once (median split on the longest
/// axis of the triangle centres) and then only read. Ray hits count on a triangle's front side only:
/// the side its face normal cross(b - a, c - a) points to.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private struct TreeNode
    {
        public Vector3 Min, Max;
        public int First, Count; // leaves: a range of _order; inner nodes: Count 0, First = right child (left is next)
    }

    private readonly Vector3[] _vertices;
    private readonly int[] _triangles;
    private readonly int[] _order; // triangle numbers, grouped by leaf
    private readonly List<TreeNode> _nodes = new();

    public TriangleTree(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        _vertices = vertices.ToArray();
        _triangles = triangles.ToArray();
        int count = _triangles.Length / 3;
        _order = new int[count];
        var centres = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            _order[i] = i;
            var (a, b, c) = Corners(i);
            centres[i] = (a + b + c) / 3f;
        }
        if (count > 0) Build(0, count, centres);
        Bounds = count > 0 ? Bounds.FromMinMax(_nodes[0].Min, _nodes[0].Max) : default;
    }

    /// <summary>The box around every triangle; empty for a mesh without triangles.</summary>
    public Bounds Bounds { get; }

    public bool IsEmpty => _order.Length == 0;

    public (Vector3 A, Vector3 B, Vector3 C) Corners(int triangle)
    {
        int i = triangle * 3;
        return (_vertices[_triangles[i]], _vertices[_triangles[i + 1]], _vertices[_triangles[i + 2]]);
    }

    private int Build(int start, int end, Vector3[] centres)
    {
        int index = _nodes.Count;
        _nodes.Add(default);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var centreMin = min;
        var centreMax = max;
        for (int i = start; i < end; i++)
        {
            var (a, b, c) = Corners(_order[i]);
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            centreMin = Vector3.Min(centreMin, centres[_order[i]]);
            centreMax = Vector3.Max(centreMax, centres[_order[i]]);
        }

        var extent = centreMax - centreMin;
        if (end - start <= LeafSize || extent == Vector3.Zero)
        {
            _nodes[index] = new TreeNode { Min = min, Max = max, First = start, Count = end - start };
            return index;
        }

        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(_order, start, end - start, Comparer<int>.Create((x, y) => centres[x][axis].CompareTo(centres[y][axis])));
        int middle = (start + end) / 2;
        Build(start, middle, centres);
        int right = Build(middle, end, centres);
        _nodes[index] = new TreeNode { Min = min, Max = max, First = right, Count = 0 };
        return index;
    }

    /// <summary>The nearest front-facing triangle hit within [0, maxT]: its parameter and face normal (not normalised).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 faceNormal)
    {
        t = maxT;
        faceNormal = default;
        if (IsEmpty) return false;
        var ray = new RaySegment(origin, direction);
        bool found = false;
        // Median splits keep the depth near log2 of the triangle count, far below the stack's room.
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            var n = _nodes[index];
            if (ray.EntryInto(n.Min, n.Max, t) > t) continue;
            if (n.Count > 0)
            {
                for (int i = n.First; i < n.First + n.Count; i++)
                {
                    var (a, b, c) = Corners(_order[i]);
                    if (!RayTests.FrontTriangle(origin, direction, a, b, c, t, out float hitT, out var normal)) continue;
                    t = hitT;
                    faceNormal = normal;
                    found = true;
                }
                continue;
            }
            int left = index + 1, right = n.First;
            float leftT = ray.EntryInto(_nodes[left].Min, _nodes[left].Max, t);
            float rightT = ray.EntryInto(_nodes[right].Min, _nodes[right].Max, t);
            // Nearer child on top of the stack.
            if (leftT <= rightT)
            {
                if (rightT <= t) stack[top++] = right;
                if (leftT <= t) stack[top++] = left;
            }
            else
            {
                if (leftT <= t) stack[top++] = left;
                if (rightT <= t) stack[top++] = right;
            }
        }
        return found;
    }

    /// <summary>Adds the numbers of the triangles whose boxes overlap [min, max] to <paramref name="results"/>.</summary>
    public void Overlapping(Vector3 min, Vector3 max, List<int> results)
    {
        if (IsEmpty) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            var n = _nodes[index];
            if (!Boxes.Overlap(n.Min, n.Max, min, max)) continue;
            if (n.Count == 0)
            {
                stack[top++] = index + 1;
                stack[top++] = n.First;
                continue;
            }
            for (int i = n.First; i < n.First + n.Count; i++)
            {
                var (a, b, c) = Corners(_order[i]);
                if (Boxes.Overlap(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), min, max))
                    results.Add(_order[i]);
            }
        }
    }
}
