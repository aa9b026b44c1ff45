using System.Numerics;

namespace Engine.Navigation.Internal;

/// <summary>
/// A uniform grid over a mesh's x–z bounds listing, per cell, the polygons whose bounds touch it, so
/// that point queries look at the polygons near the point instead of all of them. Queries walk square
/// rings of cells outward from the point's cell; after ring k, every polygon not yet seen lies at least
/// <see cref="DistanceBeyond"/> away, which tells the caller when it may stop.
/// </summary>
internal sealed class PolygonGrid
{
    /// <summary>Polygon bounds are widened by this much, more than any containment tolerance the queries use.</summary>
    private const float Margin = 1e-3f;

    private readonly float _minX, _minZ, _cellSize;
    private readonly int _columns, _rows;
    private readonly int[] _cellStart;
    private readonly int[] _cellPolygons;
    private readonly int[] _seen;
    private int _stamp;

    public PolygonGrid(int polygonCount, Vector3[] boundsMin, Vector3[] boundsMax)
    {
        _seen = new int[polygonCount];
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int p = 0; p < polygonCount; p++)
        {
            minX = MathF.Min(minX, boundsMin[p].X);
            minZ = MathF.Min(minZ, boundsMin[p].Z);
            maxX = MathF.Max(maxX, boundsMax[p].X);
            maxZ = MathF.Max(maxZ, boundsMax[p].Z);
        }
        if (polygonCount == 0) minX = minZ = maxX = maxZ = 0;
        _minX = minX - Margin;
        _minZ = minZ - Margin;
        float width = maxX - minX + 2 * Margin, depth = maxZ - minZ + 2 * Margin;
        // About two polygons a cell on an even mesh.
        _cellSize = MathF.Max(MathF.Sqrt(width * depth * 2 / Math.Max(polygonCount, 1)), 1e-2f);
        _columns = Math.Clamp((int)MathF.Ceiling(width / _cellSize), 1, 1024);
        _rows = Math.Clamp((int)MathF.Ceiling(depth / _cellSize), 1, 1024);
        _cellSize = MathF.Max(width / _columns, depth / _rows);

        // Two passes: count per cell, then fill, so the lists sit in one array.
        var counts = new int[_columns * _rows + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int p = 0; p < polygonCount; p++)
            {
                var (c0, r0) = CellOf(boundsMin[p].X - Margin, boundsMin[p].Z - Margin);
                var (c1, r1) = CellOf(boundsMax[p].X + Margin, boundsMax[p].Z + Margin);
                for (int c = c0; c <= c1; c++)
                for (int r = r0; r <= r1; r++)
                {
                    int cell = c * _rows + r;
                    if (pass == 0) counts[cell + 1]++;
                    else _cellPolygons![_cellStart![cell] + counts[cell]++] = p;
                }
            }
            if (pass == 0)
            {
                for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                _cellStart = (int[])counts.Clone();
                _cellPolygons = new int[counts[^1]];
                Array.Clear(counts);
            }
        }
        _cellStart ??= counts;
        _cellPolygons ??= [];
    }

    private (int Column, int Row) CellOf(float x, float z) =>
        (Math.Clamp((int)MathF.Floor((x - _minX) / _cellSize), 0, _columns - 1),
         Math.Clamp((int)MathF.Floor((z - _minZ) / _cellSize), 0, _rows - 1));

    /// <summary>Starts a walk: every polygon is reported once by the rings that follow.</summary>
    public void BeginWalk()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
    }

    /// <summary>
    /// Adds to <paramref name="found"/> the polygons of ring <paramref name="ring"/> around the point's
    /// cell not reported earlier in this walk.
    /// </summary>
    public void CollectRing(Vector3 point, int ring, List<int> found)
    {
        found.Clear();
        var (pc, pr) = CellOf(point.X, point.Z);
        int c0 = pc - ring, c1 = pc + ring, r0 = pr - ring, r1 = pr + ring;
        for (int c = Math.Max(c0, 0); c <= Math.Min(c1, _columns - 1); c++)
        {
            bool edgeColumn = c == c0 || c == c1;
            for (int r = Math.Max(r0, 0); r <= Math.Min(r1, _rows - 1); r++)
            {
                if (edgeColumn || r == r0 || r == r1) CollectCell(c * _rows + r, found);
            }
        }
    }

    /// <summary>
    /// A lower bound on the distance from the point to any polygon not in rings 0 … <paramref name="ring"/>;
    /// infinity once those rings cover the grid.
    /// </summary>
    public float DistanceBeyond(Vector3 point, int ring)
    {
        var (pc, pr) = CellOf(point.X, point.Z);
        float bound = float.PositiveInfinity;
        if (pc - ring > 0) bound = MathF.Min(bound, point.X - (_minX + (pc - ring) * _cellSize));
        if (pc + ring < _columns - 1) bound = MathF.Min(bound, _minX + (pc + ring + 1) * _cellSize - point.X);
        if (pr - ring > 0) bound = MathF.Min(bound, point.Z - (_minZ + (pr - ring) * _cellSize));
        if (pr + ring < _rows - 1) bound = MathF.Min(bound, _minZ + (pr + ring + 1) * _cellSize - point.Z);
        // Less the margin, so that rounding can never stop a walk short of a polygon at the bound.
        return MathF.Max(bound - Margin, 0);
    }

    /// <summary>The polygons listed in the cells that the square of half-size <paramref name="reach"/> round the point touches, ascending.</summary>
    public void CollectAround(Vector3 point, float reach, List<int> found)
    {
        BeginWalk();
        found.Clear();
        var (c0, r0) = CellOf(point.X - reach, point.Z - reach);
        var (c1, r1) = CellOf(point.X + reach, point.Z + reach);
        for (int c = c0; c <= c1; c++)
        for (int r = r0; r <= r1; r++)
            CollectCell(c * _rows + r, found);
        found.Sort();
    }

    /// <summary>Adds the cell's polygons not reported earlier in this walk.</summary>
    private void CollectCell(int cell, List<int> found)
    {
        for (int i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
        {
            int p = _cellPolygons[i];
            if (_seen[p] == _stamp) continue;
            _seen[p] = _stamp;
            found.Add(p);
        }
    }
}
