using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scripting;

namespace Framework.Render;

/// <summary>
/// The grass data of the scene as the per-frame cull reads it: lazily cached arrays of the
/// "GrassData" node's <see cref="TerrainMesh"/>, its matrices sorted into per-chunk arrays, the
/// chunk boxes, and the batches of the current frame. The focus point is shared with the scan
/// wave: zero means the camera's position.
/// </summary>
[ScriptFacing]
public static partial class GrassUtil
{
    public static Vector3 calculateCenterPos;

    public static uint drawDistance = 50;
    public static Plane[] cameraFrustumPlanes = new Plane[FrustumPlanes.Count];
    public static List<Matrix4x4[]>?[] cacheGrassMatrix = new List<Matrix4x4[]>?[TerrainMesh.MaxBrushes];
    public static int[] grassShader1023Cnt = new int[TerrainMesh.MaxBrushes];

    private static uint[]? _distances;
    private static int[]? _instCountArray;
    private static Mesh?[]? _mesh;
    private static Material?[]? _material;
    private static List<Matrix4x4[]>[]? _matrixList, _matrixList1, _matrixList2;
    private static Dictionary<Bounds, int>? _bounds;

    public static uint[]? distances => _distances ??= Data()?.distances;

    public static int[]? instCountArray => _instCountArray ??= Data()?.instCountArray;

    public static Mesh?[]? mesh => _mesh ??= Data()?.meshes is { Length: > 0 } m ? m : null;

    public static Material?[]? material => _material ??= Data()?.materials is { Length: > 0 } m ? m : null;

    public static List<Matrix4x4[]>[]? matrixList => _matrixList ??= ChunkedMatrices(0);

    public static List<Matrix4x4[]>[]? matrixList1 => _matrixList1 ??= ChunkedMatrices(1);

    public static List<Matrix4x4[]>[]? matrixList2 => _matrixList2 ??= ChunkedMatrices(2);

    /// <summary>Chunk box to chunk index, in chunk order, for the chunks that hold grass; a box stored twice keeps its first chunk.</summary>
    public static Dictionary<Bounds, int>? bounds
    {
        get
        {
            if (_bounds is not null) return _bounds;
            if (Data() is not { bounds: { } boxes } data) return null;
            s_chunkSize = data.chunkSize;
            var map = new Dictionary<Bounds, int>(boxes.Length);
            for (int k = 0; k < boxes.Length; k++)
                if (boxes[k].Extents.Y * 2f > 0f) map.TryAdd(boxes[k], k);
            return _bounds = map;
        }
    }

    public static void SetCalCenterPos(float x, float y, float z) => calculateCenterPos = new Vector3(x, y, z);

    /// <summary>Squared distance on the ground: y is ignored.</summary>
    public static float DistanceSquare(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    /// <summary>Drops every cache and this frame's batches (the per-brush lists stay, emptied); the draw distance and focus point stay.</summary>
    public static void ClearAllGrass()
    {
        _mesh = null;
        _material = null;
        _matrixList = _matrixList1 = _matrixList2 = null;
        _bounds = null;
        _distances = null;
        _instCountArray = null;
        Array.Clear(grassShader1023Cnt);
        Array.Clear(s_drawnCount);
        Array.Clear(s_reported);
        s_chunkSize = float.NaN;
        foreach (var list in cacheGrassMatrix) list?.Clear();
    }

    internal static TerrainMesh? Data() => Node.FindWithTag(TerrainMesh.GrassDataTag)?.GetComponent<TerrainMesh>();

    /// <summary>
    /// One list per brush of one array per chunk: each matrix goes to the first chunk, in chunk
    /// order, whose rectangle holds its translation (edges inclusive), found by division. Null while
    /// the component, its meshes or the level's matrices are missing; a brush without matrices of
    /// this level gets empty chunks.
    /// </summary>
    private static List<Matrix4x4[]>[]? ChunkedMatrices(int level)
    {
        var data = Data();
        if (data is null || mesh is not { } meshes) return null;
        if (!(data.chunkSize > 0f) || data.chunkXCount <= 0 || data.chunkCount <= 0) return null;
        int brushes = Math.Min(meshes.Length, TerrainMesh.MaxBrushes);
        bool any = false;
        for (int b = 0; b < brushes; b++) any |= data.MatrixOf(b, level) is { Length: > 0 };
        if (!any) return null;
        var lists = new List<Matrix4x4[]>[brushes];
        var counts = new int[data.chunkCount];
        var chunkOf = new int[0];
        for (int b = 0; b < brushes; b++)
        {
            var matrices = data.MatrixOf(b, level) ?? Array.Empty<Matrix4x4>();
            if (chunkOf.Length < matrices.Length) chunkOf = new int[matrices.Length];
            Array.Clear(counts);
            for (int i = 0; i < matrices.Length; i++)
            {
                int k = ChunkOf(matrices[i].Translation, data.chunkSize, data.chunkXCount, data.chunkCount);
                chunkOf[i] = k;
                if (k >= 0) counts[k]++;
            }
            var chunks = new Matrix4x4[data.chunkCount][];
            for (int k = 0; k < chunks.Length; k++) chunks[k] = counts[k] == 0 ? Array.Empty<Matrix4x4>() : new Matrix4x4[counts[k]];
            Array.Clear(counts);
            for (int i = 0; i < matrices.Length; i++)
                if (chunkOf[i] is var k and >= 0) chunks[k][counts[k]++] = matrices[i];
            lists[b] = new List<Matrix4x4[]>(chunks);
        }
        return lists;
    }

    /// <summary>
    /// The chunk whose rectangle is the first, in chunk order, to hold <paramref name="p"/> (edges
    /// inclusive), or -1. A point on an edge belongs to the lower column and row.
    /// </summary>
    internal static int ChunkOf(Vector3 p, float size, int xCount, int count)
    {
        int zCount = (count + xCount - 1) / xCount;
        int column = Cell(p.X, size, xCount), row = Cell(p.Z, size, zCount);
        if (column < 0 || row < 0) return -1;
        int k = row * xCount + column;
        return k < count ? k : -1;
    }

    private static int Cell(float v, float size, int cells)
    {
        if (!(v >= 0f)) return -1;
        int c = Math.Max(0, (int)MathF.Ceiling(v / size) - 1);
        // Settle rounding of the division against the same products the rectangles use.
        if (c > 0 && v <= size * c) c--;
        else if (v > size * (c + 1)) c++;
        return c < cells && v <= size * (c + 1) ? c : -1;
    }
}
