using System.Numerics;
using Engine.Core;
using Engine.Physics.Internal;

namespace Engine.Physics;

/// <summary>
/// A grid of terrain heights: <see cref="SamplesX"/> × <see cref="SamplesZ"/> samples spread evenly
/// over <see cref="Width"/> (local x) by <see cref="Length"/> (local z), from the local origin. Each
/// cell between four samples is two triangles split along the diagonal from its (x, z) sample to its
/// (x + 1, z + 1) sample, so heights between samples lie on those planes (not a bilinear patch) and
/// casts and <see cref="TryGetHeight"/> agree exactly. Cells can be made holes. Heights are local y.
/// </summary>
public sealed class HeightField
{
    private readonly float[] _heights;
    private readonly bool[] _holes;
    private float _minHeight, _maxHeight;
    private bool _rangeStale = true;

    /// <summary>A flat field at height 0. Fewer than two samples a side, or a size that is not positive, is logged and replaced.</summary>
    public HeightField(int samplesX, int samplesZ, float width, float length)
    {
        SamplesX = CheckedSamples(samplesX, "x");
        SamplesZ = CheckedSamples(samplesZ, "z");
        Width = CheckedSize(width, "width");
        Length = CheckedSize(length, "length");
        _heights = new float[SamplesX * SamplesZ];
        _holes = new bool[(SamplesX - 1) * (SamplesZ - 1)];
    }

    private static int CheckedSamples(int samples, string axis)
    {
        if (samples >= 2) return samples;
        EngineLog.LogError($"HeightField: {samples} samples along {axis} are too few; 2 are used");
        return 2;
    }

    private static float CheckedSize(float size, string what)
    {
        if (float.IsFinite(size) && size > 0f) return size;
        EngineLog.LogError($"HeightField: the {what} {size} is not a positive size; 1 is used");
        return 1f;
    }

    public int SamplesX { get; }

    public int SamplesZ { get; }

    public float Width { get; }

    public float Length { get; }

    public float CellWidth => Width / (SamplesX - 1);

    public float CellLength => Length / (SamplesZ - 1);

    /// <summary>Increases with every change, so colliders know to refit.</summary>
    public int Version { get; private set; }

    public float GetSample(int x, int z) => InRange(x, z, SamplesX, SamplesZ, "GetSample") ? _heights[z * SamplesX + x] : 0f;

    public void SetSample(int x, int z, float height)
    {
        if (!InRange(x, z, SamplesX, SamplesZ, "SetSample") || !CheckedHeight(height)) return;
        _heights[z * SamplesX + x] = height;
        Changed();
    }

    /// <summary>Sets every sample, row after row of x (index z × <see cref="SamplesX"/> + x); a wrong count or a non-finite height is logged and changes nothing.</summary>
    public bool SetSamples(ReadOnlySpan<float> heights)
    {
        if (heights.Length != _heights.Length)
        {
            EngineLog.LogError($"HeightField.SetSamples: {heights.Length} heights for {SamplesX} × {SamplesZ} samples; nothing was changed");
            return false;
        }
        foreach (float h in heights)
            if (!CheckedHeight(h)) return false;
        heights.CopyTo(_heights);
        Changed();
        return true;
    }

    public bool IsHole(int cellX, int cellZ) =>
        InRange(cellX, cellZ, SamplesX - 1, SamplesZ - 1, "IsHole") && _holes[cellZ * (SamplesX - 1) + cellX];

    /// <summary>Makes a cell a hole (nothing there to hit or touch) or solid again.</summary>
    public void SetHole(int cellX, int cellZ, bool hole)
    {
        if (!InRange(cellX, cellZ, SamplesX - 1, SamplesZ - 1, "SetHole")) return;
        _holes[cellZ * (SamplesX - 1) + cellX] = hole;
        Changed();
    }

    /// <summary>The surface height at local (x, z); false outside the field or over a hole.</summary>
    public bool TryGetHeight(float x, float z, out float height)
    {
        height = 0f;
        float u = x / CellWidth, v = z / CellLength;
        if (!(u >= 0f && v >= 0f && u <= SamplesX - 1 && v <= SamplesZ - 1)) return false;
        int i = Math.Min((int)u, SamplesX - 2), j = Math.Min((int)v, SamplesZ - 2);
        if (_holes[j * (SamplesX - 1) + i]) return false;
        u -= i;
        v -= j;
        float h00 = Height(i, j), h10 = Height(i + 1, j), h01 = Height(i, j + 1), h11 = Height(i + 1, j + 1);
        height = v >= u
            ? h00 + v * (h01 - h00) + u * (h11 - h01)
            : h00 + u * (h10 - h00) + v * (h11 - h10);
        return true;
    }

    private float Height(int x, int z) => _heights[z * SamplesX + x];

    private void Changed()
    {
        Version++;
        _rangeStale = true;
    }

    private static bool CheckedHeight(float height)
    {
        if (float.IsFinite(height)) return true;
        EngineLog.LogError($"HeightField: the height {height} is not a finite number; it was ignored");
        return false;
    }

    private static bool InRange(int x, int z, int countX, int countZ, string operation)
    {
        if ((uint)x < (uint)countX && (uint)z < (uint)countZ) return true;
        EngineLog.LogError($"HeightField.{operation}: ({x}, {z}) is outside the {countX} × {countZ} grid");
        return false;
    }

    // ---- for the collider ----

    /// <summary>The lowest and highest sample, for the field's box.</summary>
    internal (float Min, float Max) HeightRange
    {
        get
        {
            if (_rangeStale)
            {
                _minHeight = _heights.Min();
                _maxHeight = _heights.Max();
                _rangeStale = false;
            }
            return (_minHeight, _maxHeight);
        }
    }

    /// <summary>The two triangles of a cell, front (up) side by the clockwise rule; false for a hole.</summary>
    internal bool CellTriangles(int i, int j, out (Vector3 A, Vector3 B, Vector3 C) first, out (Vector3 A, Vector3 B, Vector3 C) second)
    {
        float x0 = i * CellWidth, x1 = (i + 1) * CellWidth, z0 = j * CellLength, z1 = (j + 1) * CellLength;
        var p00 = new Vector3(x0, Height(i, j), z0);
        var p10 = new Vector3(x1, Height(i + 1, j), z0);
        var p01 = new Vector3(x0, Height(i, j + 1), z1);
        var p11 = new Vector3(x1, Height(i + 1, j + 1), z1);
        first = (p00, p01, p11);
        second = (p00, p11, p10);
        return !_holes[j * (SamplesX - 1) + i];
    }

    /// <summary>The cells whose footprint meets local x in [minX, maxX] and z in [minZ, maxZ]; an empty range when none do.</summary>
    internal (int FromX, int ToX, int FromZ, int ToZ) CellsUnder(float minX, float maxX, float minZ, float maxZ) =>
        (Math.Max((int)MathF.Floor(minX / CellWidth), 0), Math.Min((int)MathF.Floor(maxX / CellWidth), SamplesX - 2),
         Math.Max((int)MathF.Floor(minZ / CellLength), 0), Math.Min((int)MathF.Floor(maxZ / CellLength), SamplesZ - 2));

    /// <summary>
    /// The nearest front-side hit of a local ray within [0, maxT]: the cells under the ray are walked in
    /// order (a 2D grid walk on x and z), so the first cell with a hit holds the nearest one.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 faceNormal)
    {
        t = 0f;
        faceNormal = default;
        var (minH, maxH) = HeightRange;
        var ray = new RaySegment(origin, direction);
        // Widened by a hair so rays exactly along the border are not lost to rounding.
        float slack = 1e-4f * MathF.Max(CellWidth, CellLength);
        var boxMin = new Vector3(-slack, minH, -slack);
        var boxMax = new Vector3(Width + slack, maxH, Length + slack);
        if (!ray.Clip(boxMin, boxMax, maxT, out float enter, out float exit)) return false;

        var start = origin + direction * enter;
        int i = Math.Clamp((int)MathF.Floor(start.X / CellWidth), 0, SamplesX - 2);
        int j = Math.Clamp((int)MathF.Floor(start.Z / CellLength), 0, SamplesZ - 2);
        int stepX = direction.X > 0f ? 1 : -1, stepZ = direction.Z > 0f ? 1 : -1;
        float nextX = direction.X != 0f ? ((i + (stepX > 0 ? 1 : 0)) * CellWidth - origin.X) / direction.X : float.PositiveInfinity;
        float nextZ = direction.Z != 0f ? ((j + (stepZ > 0 ? 1 : 0)) * CellLength - origin.Z) / direction.Z : float.PositiveInfinity;
        float deltaX = direction.X != 0f ? CellWidth / MathF.Abs(direction.X) : float.PositiveInfinity;
        float deltaZ = direction.Z != 0f ? CellLength / MathF.Abs(direction.Z) : float.PositiveInfinity;

        while (true)
        {
            if (CellTriangles(i, j, out var first, out var second))
            {
                bool found = false;
                float best = maxT;
                if (RayTests.FrontTriangle(origin, direction, first.A, first.B, first.C, best, out float t1, out var n1))
                {
                    best = t1;
                    faceNormal = n1;
                    found = true;
                }
                if (RayTests.FrontTriangle(origin, direction, second.A, second.B, second.C, best, out float t2, out var n2))
                {
                    best = t2;
                    faceNormal = n2;
                    found = true;
                }
                if (found)
                {
                    t = best;
                    return true;
                }
            }
            if (nextX < nextZ)
            {
                if (nextX > exit) return false;
                i += stepX;
                nextX += deltaX;
                if (i < 0 || i > SamplesX - 2) return false;
            }
            else
            {
                if (nextZ > exit) return false;
                j += stepZ;
                nextZ += deltaZ;
                if (j < 0 || j > SamplesZ - 2) return false;
            }
        }
    }
}
