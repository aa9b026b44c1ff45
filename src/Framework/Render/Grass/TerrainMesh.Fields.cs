/*
 * Stores a terrain's grass as one field per brush and density level, and maps a (brush, level)
 * pair to its field through switches. The bake fills the short arrays and the chunk grid; the
 * matrices are not saved, and Generate rebuilds them from the short arrays. GenerateMatrix gets
 * its records from GetMatrixFloatByIdxPercent and the array to fill from GetMatrixByIdxPercent,
 * and GrassUtil later reads the result through MatrixOf. Getters and setters must list the same
 * pairs, because a pair missing from one of them is passed over without an error.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// The grass of a scene, on the one node tagged "GrassData": per brush (at most eight) the baked
/// instance records in three density levels, the matrices rebuilt from them, the brush's mesh,
/// material, draw distance and batch size, and the chunk grid over the terrain. The bake
/// (<see cref="GetTerrainMesh"/>) is run by a tool and the scene stores the result; when the
/// component is enabled it derives the thinner levels of brush 0 and every brush's matrices.
/// </summary>
public sealed partial class TerrainMesh : Behaviour
{
    public const string GrassDataTag = "GrassData";
    /// <summary>
    /// Raising this needs new fields and new cases in all four switches: a pair without a case
    /// reads as null and its writes are dropped, so the extra brush would have no grass.
    /// </summary>
    public const int MaxBrushes = 8;
    public const string ColormapNodeName = "Grass Colormap renderer";

    public Terrain? terrain;
    public Texture2D? bakedGITexture;
    public Texture2D? shadowTexture;
    /// <summary>
    /// X holds the size along x and Y the size along z; Z and W are set to 0.
    /// </summary>
    public Vector4 terrainSizeXZ;
    /// <summary>
    /// Entry b is the parent whose children become the instances of brush b, which is the terrain's
    /// tree prototype b.
    /// </summary>
    public Transform?[] grassParTrans = new Transform?[MaxBrushes];
    /// <summary>
    /// Runs parallel to meshes, one entry per brush; GenDistance makes it anew, together with
    /// instCountArray, when it is null or shorter than meshes.
    /// </summary>
    public uint[]? distances;
    public int[]? instCountArray;
    /// <summary>
    /// Its length, cut to MaxBrushes, decides how many brushes GenerateMatrix and GrassUtil's chunk
    /// sort go through.
    /// </summary>
    public Mesh?[]? meshes;
    public Material?[]? materials;
    /// <summary>
    /// The digit is the brush and the number of times it is written gives the level: matrix3,
    /// matrix33 and matrix333 are brush 3 at levels 0, 1 and 2. OnEnable rebuilds them and
    /// OnDisable drops them.
    /// </summary>
    [NonSerialized] public Matrix4x4[]? matrix0;
    [NonSerialized] public Matrix4x4[]? matrix1;
    [NonSerialized] public Matrix4x4[]? matrix2;
    [NonSerialized] public Matrix4x4[]? matrix3;
    [NonSerialized] public Matrix4x4[]? matrix4;
    [NonSerialized] public Matrix4x4[]? matrix5;
    [NonSerialized] public Matrix4x4[]? matrix6;
    [NonSerialized] public Matrix4x4[]? matrix7;
    [NonSerialized] public Matrix4x4[]? matrix00;
    [NonSerialized] public Matrix4x4[]? matrix11;
    [NonSerialized] public Matrix4x4[]? matrix22;
    [NonSerialized] public Matrix4x4[]? matrix33;
    [NonSerialized] public Matrix4x4[]? matrix44;
    [NonSerialized] public Matrix4x4[]? matrix55;
    [NonSerialized] public Matrix4x4[]? matrix66;
    [NonSerialized] public Matrix4x4[]? matrix77;
    [NonSerialized] public Matrix4x4[]? matrix000;
    [NonSerialized] public Matrix4x4[]? matrix111;
    [NonSerialized] public Matrix4x4[]? matrix222;
    [NonSerialized] public Matrix4x4[]? matrix333;
    [NonSerialized] public Matrix4x4[]? matrix444;
    [NonSerialized] public Matrix4x4[]? matrix555;
    [NonSerialized] public Matrix4x4[]? matrix666;
    [NonSerialized] public Matrix4x4[]? matrix777;
    /// <summary>
    /// Instances lie back to back, GrassRecord.Length shorts each, so record i starts at i *
    /// GrassRecord.Length. OnDisable keeps this level because the matrices are rebuilt from it.
    /// </summary>
    public short[]? matrixFloat0;
    public short[]? matrixFloat1;
    public short[]? matrixFloat2;
    public short[]? matrixFloat3;
    public short[]? matrixFloat4;
    public short[]? matrixFloat5;
    public short[]? matrixFloat6;
    public short[]? matrixFloat7;
    /// <summary>
    /// Generate derives this level and the next for brush 0 only; for another brush a null here
    /// gives an empty matrix array, not a fallback to the full level.
    /// </summary>
    public short[]? matrixFloat00;
    public short[]? matrixFloat11;
    public short[]? matrixFloat22;
    public short[]? matrixFloat33;
    public short[]? matrixFloat44;
    public short[]? matrixFloat55;
    public short[]? matrixFloat66;
    public short[]? matrixFloat77;
    public short[]? matrixFloat000;
    public short[]? matrixFloat111;
    public short[]? matrixFloat222;
    public short[]? matrixFloat333;
    public short[]? matrixFloat444;
    public short[]? matrixFloat555;
    public short[]? matrixFloat666;
    public short[]? matrixFloat777;
    /// <summary>
    /// Entry k is the box of terrainBounds[k], computed at the end of the bake once the vertical
    /// ranges are final; GrassUtil.bounds leaves out boxes of zero height.
    /// </summary>
    public Bounds[]? bounds;
    public TerrainBounds[]? terrainBounds;
    /// <summary>
    /// Side of a square chunk. It must be above 0, since LayChunks divides by it; the bake and
    /// GrassUtil's chunk sort both stop otherwise.
    /// </summary>
    public float chunkSize = 10f;
    /// <summary>
    /// Equals chunkXCount * chunkZCount. Chunks are numbered along x first, so index k is column k
    /// % chunkXCount and row k / chunkXCount; GrassUtil.ChunkOf relies on the same order.
    /// </summary>
    public int chunkCount;
    public int chunkXCount;
    public int chunkZCount;

    /// <summary>Brush b's record array of level <paramref name="percent"/> (0 full, 1 half, 2 quarter); null outside 0–7 and 0–2.</summary>
    internal short[]? GetMatrixFloatByIdxPercent(int idx, int percent) => (idx, percent) switch
    {
            (0, 0) => matrixFloat0,
            (1, 0) => matrixFloat1,
            (2, 0) => matrixFloat2,
            (3, 0) => matrixFloat3,
            (4, 0) => matrixFloat4,
            (5, 0) => matrixFloat5,
            (6, 0) => matrixFloat6,
            (7, 0) => matrixFloat7,
            (0, 1) => matrixFloat00,
            (1, 1) => matrixFloat11,
            (2, 1) => matrixFloat22,
            (3, 1) => matrixFloat33,
            (4, 1) => matrixFloat44,
            (5, 1) => matrixFloat55,
            (6, 1) => matrixFloat66,
            (7, 1) => matrixFloat77,
            (0, 2) => matrixFloat000,
            (1, 2) => matrixFloat111,
            (2, 2) => matrixFloat222,
            (3, 2) => matrixFloat333,
            (4, 2) => matrixFloat444,
            (5, 2) => matrixFloat555,
            (6, 2) => matrixFloat666,
            (7, 2) => matrixFloat777,
        _ => null,
    };

    /// <summary>
    /// Counterpart of GetMatrixFloatByIdxPercent, with the same pairs. It keeps the given array
    /// without copying it, and a pair without a case changes nothing.
    /// </summary>
    private void SetMatrixFloat(int idx, int percent, short[]? value)
    {
        switch (idx, percent)
        {
            case (0, 0): matrixFloat0 = value; break;
            case (1, 0): matrixFloat1 = value; break;
            case (2, 0): matrixFloat2 = value; break;
            case (3, 0): matrixFloat3 = value; break;
            case (4, 0): matrixFloat4 = value; break;
            case (5, 0): matrixFloat5 = value; break;
            case (6, 0): matrixFloat6 = value; break;
            case (7, 0): matrixFloat7 = value; break;
            case (0, 1): matrixFloat00 = value; break;
            case (1, 1): matrixFloat11 = value; break;
            case (2, 1): matrixFloat22 = value; break;
            case (3, 1): matrixFloat33 = value; break;
            case (4, 1): matrixFloat44 = value; break;
            case (5, 1): matrixFloat55 = value; break;
            case (6, 1): matrixFloat66 = value; break;
            case (7, 1): matrixFloat77 = value; break;
            case (0, 2): matrixFloat000 = value; break;
            case (1, 2): matrixFloat111 = value; break;
            case (2, 2): matrixFloat222 = value; break;
            case (3, 2): matrixFloat333 = value; break;
            case (4, 2): matrixFloat444 = value; break;
            case (5, 2): matrixFloat555 = value; break;
            case (6, 2): matrixFloat666 = value; break;
            case (7, 2): matrixFloat777 = value; break;
        }
    }

    /// <summary>Brush b's matrix array of a level, reused when it holds exactly <paramref name="length"/> entries, else replaced by a new one.</summary>
    internal Matrix4x4[]? GetMatrixByIdxPercent(int idx, int percent, int length)
    {
        // This read may come before the range check because MatrixOf gives null outside the
        // ranges. The uint casts turn a negative index into a huge one, so one comparison covers
        // both ends.
        var current = MatrixOf(idx, percent);
        if ((uint)idx >= MaxBrushes || (uint)percent > 2) return null;
        // Only an array of exactly the record count is reused: a longer one would hand stale instances to the chunk sort.
        if (current is not null && current.Length == length) return current;
        // A new array holds all-zero matrices and a reused one its old contents, so the caller
        // must write every entry, as GenerateMatrix does.
        var made = new Matrix4x4[length];
        SetMatrix(idx, percent, made);
        return made;
    }

    /// <summary>The matrix array of a brush and level as it is now; null outside 0–7 and 0–2.</summary>
    public Matrix4x4[]? MatrixOf(int idx, int percent) => (idx, percent) switch
    {
            (0, 0) => matrix0,
            (1, 0) => matrix1,
            (2, 0) => matrix2,
            (3, 0) => matrix3,
            (4, 0) => matrix4,
            (5, 0) => matrix5,
            (6, 0) => matrix6,
            (7, 0) => matrix7,
            (0, 1) => matrix00,
            (1, 1) => matrix11,
            (2, 1) => matrix22,
            (3, 1) => matrix33,
            (4, 1) => matrix44,
            (5, 1) => matrix55,
            (6, 1) => matrix66,
            (7, 1) => matrix77,
            (0, 2) => matrix000,
            (1, 2) => matrix111,
            (2, 2) => matrix222,
            (3, 2) => matrix333,
            (4, 2) => matrix444,
            (5, 2) => matrix555,
            (6, 2) => matrix666,
            (7, 2) => matrix777,
        _ => null,
    };

    private void SetMatrix(int idx, int percent, Matrix4x4[]? value)
    {
        switch (idx, percent)
        {
            case (0, 0): matrix0 = value; break;
            case (1, 0): matrix1 = value; break;
            case (2, 0): matrix2 = value; break;
            case (3, 0): matrix3 = value; break;
            case (4, 0): matrix4 = value; break;
            case (5, 0): matrix5 = value; break;
            case (6, 0): matrix6 = value; break;
            case (7, 0): matrix7 = value; break;
            case (0, 1): matrix00 = value; break;
            case (1, 1): matrix11 = value; break;
            case (2, 1): matrix22 = value; break;
            case (3, 1): matrix33 = value; break;
            case (4, 1): matrix44 = value; break;
            case (5, 1): matrix55 = value; break;
            case (6, 1): matrix66 = value; break;
            case (7, 1): matrix77 = value; break;
            case (0, 2): matrix000 = value; break;
            case (1, 2): matrix111 = value; break;
            case (2, 2): matrix222 = value; break;
            case (3, 2): matrix333 = value; break;
            case (4, 2): matrix444 = value; break;
            case (5, 2): matrix555 = value; break;
            case (6, 2): matrix666 = value; break;
            case (7, 2): matrix777 = value; break;
        }
    }
}
