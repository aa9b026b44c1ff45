/*
 * Turns the children of per-brush parent nodes into compact records at bake time, and those
 * records into matrices when the component is enabled. GetTerrainMesh checks its inputs, lays the
 * chunk grid, reads each brush's template, has BakeBrush write the records and widen the chunks'
 * heights, and only then stores records and boxes. OnEnable runs Generate, which thins brush 0
 * first and then builds the matrices of each level. OnDisable drops the matrices and thinner
 * levels and clears GrassUtil's static caches, keeping the full-density records for the next
 * enable.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.GrassColormap;
using Engine.Rendering;

namespace Framework.Render;

public sealed partial class TerrainMesh
{
    public const string StandardGrassShader = "Grass/Standard";
    public const string FeatureName = "GrassRenderPassFeature";
    private static readonly int s_editModelShow = ShaderPropertyId.Of("_EditModelShow");

    /// <summary>
    /// Bakes the terrain's grass: the chunk grid, each brush's mesh, material and parameters, and one
    /// record per child of the brush's parent node. Each missing prerequisite is a logged error that
    /// ends the bake; what was cleared or set before stays so.
    /// </summary>
    public void GetTerrainMesh()
    {
        ClearMatrix();
        ClearMatrixFloat();
        if (!Node.CompareTag(GrassDataTag)) Node.Tag = GrassDataTag;
        terrain ??= Terrain.ActiveTerrain;
        if (terrain is null)
        {
            EngineLog.LogError("当前场景中没有Terrain，请检查~~~");
            return;
        }
        GetTerrainSize(0);
        // Only the first parent is tested here and the last one further down; a gap between them
        // is found when its brush is baked. With four brushes, entries 0 and 3 are tested before
        // the grid is laid, 1 and 2 after.
        if (grassParTrans is not { Length: > 0 } || grassParTrans[0] is null)
        {
            EngineLog.LogError("没有添加父物体，请检查GrassParTrans设置~~");
            return;
        }
        int brushCount = Math.Min(terrain.TreePrototypes.Length, MaxBrushes);
        if (brushCount == 0)
        {
            EngineLog.LogError("Terrain的笔刷未设置，请检查~~");
            return;
        }
        if (grassParTrans.Length < brushCount)
        {
            EngineLog.LogError("Terrain的笔刷数量大于父物体，请检查~~");
            return;
        }
        if (grassParTrans[brushCount - 1] is null)
        {
            EngineLog.LogError("笔刷数量与Grass父物体数量不一致，请检查~~");
            return;
        }
        // Written as a negation so that NaN is refused too.
        if (!(chunkSize > 0f))
        {
            EngineLog.LogError($"TerrainMesh: chunk size {chunkSize} is not above 0; the bake stops");
            return;
        }
        LayChunks(terrain.Size.X, terrain.Size.Z);
        distances = new uint[brushCount];
        instCountArray = new int[brushCount];
        meshes = new Mesh?[brushCount];
        materials = new Material?[brushCount];
        for (int b = 0; b < brushCount; b++)
        {
            var template = terrain.TreePrototypes[b]?.Root;
            var filter = template?.GetComponent<MeshFilter>();
            var renderer = filter?.Node.GetComponent<MeshRenderer>();
            if (filter?.Mesh is not { } mesh || renderer?.Material is not { } material)
            {
                EngineLog.LogError($"TerrainMesh: the template of brush {b} has no mesh filter with a mesh and mesh renderer with a material; the bake stops");
                return;
            }
            meshes[b] = mesh;
            materials[b] = material;
            (distances[b], instCountArray[b]) = BrushParameters(material, mesh);
            material.SetFloat(s_editModelShow, 0f);
        }
        // Held locally until every brush has succeeded: a missing parent then ends the bake with
        // all record fields still null from the clearing above, not with some brushes filled.
        var records = new short[brushCount][];
        for (int b = 0; b < brushCount; b++)
        {
            var parent = grassParTrans[b];
            if (parent is null)
            {
                EngineLog.LogError($"TerrainMesh: the parent of brush {b} is missing; the bake stops");
                return;
            }
            records[b] = BakeBrush(b, parent);
        }
        for (int b = 0; b < brushCount; b++) SetMatrixFloat(b, 0, records[b]);
        for (int k = 0; k < chunkCount; k++)
        {
            var r = terrainBounds![k];
            // A chunk from (10, 0) to (20, 10) with heights 0 to 1.2 gets centre (15, 0.6, 5) and
            // extents (5, 0.6, 5). A chunk that no instance touched keeps height 0, which
            // GrassUtil.bounds skips.
            var centre = new Vector3((r.MinXZ.X + r.MaxXZ.X) / 2f, (r.SizeY.X + r.SizeY.Y) / 2f, (r.MinXZ.Y + r.MaxXZ.Y) / 2f);
            var extents = Vector3.Abs(new Vector3(r.MaxXZ.X, r.SizeY.Y, r.MaxXZ.Y) - centre);
            bounds![k] = new Bounds(centre, extents);
        }
        EngineLog.Log("草数据提取完毕~~，请检查信息是否正确~");
    }

    /// <summary>One brush's records, widening the vertical range of every chunk that holds an instance; one logged error when positions wrapped.</summary>
    private short[] BakeBrush(int brush, Transform parent)
    {
        var records = new short[parent.ChildCount * GrassRecord.Length];
        int wrapped = 0;
        string? firstWrapped = null;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var position = child.Position;
            var scale = child.LocalScale;
            // An instance on a shared edge widens each chunk that touches it, although ChunkOf
            // later gives it to one. The call goes through the array element because TerrainBounds
            // is a struct, and widening a local copy would be lost. An instance at y 2 with scale
            // 3 covers 0.5 to 3.5.
            for (int k = 0; k < chunkCount; k++)
                if (terrainBounds![k].IsInBounds(position)) terrainBounds[k].UpdateSizeY(position, scale.Y);
            // A false result only counts the instance as wrapped; its record stays, so record i
            // belongs to child i.
            if (!GrassRecord.Write(records.AsSpan(i * GrassRecord.Length, GrassRecord.Length), position, child.Rotation, scale))
            {
                wrapped++;
                firstWrapped ??= child.Node.Name;
            }
        }
        if (wrapped > 0)
            EngineLog.LogError($"TerrainMesh: brush {brush} has {wrapped} instances beyond ±327.67 that do not fit the record and wrap; the first is \"{firstWrapped}\"");
        return records;
    }

    /// <summary>
    /// Rounds up so that the grid covers the whole terrain: width 95 with size 10 gives 10 columns,
    /// the last ending at 100. Chunk 13 is then column 3, row 1 and starts at (30, 10). A terrain
    /// size of 0 on either axis gives no chunks, so the modulo is not reached.
    /// </summary>
    private void LayChunks(float width, float length)
    {
        chunkXCount = (int)MathF.Ceiling(width / chunkSize);
        chunkZCount = (int)MathF.Ceiling(length / chunkSize);
        chunkCount = chunkXCount * chunkZCount;
        terrainBounds = new TerrainBounds[chunkCount];
        bounds = new Bounds[chunkCount];
        for (int k = 0; k < chunkCount; k++)
        {
            var min = new Vector2(chunkSize * (k % chunkXCount), chunkSize * (k / chunkXCount));
            terrainBounds[k] = new TerrainBounds(min, min + new Vector2(chunkSize), Vector2.Zero);
        }
    }

    /// <summary>Draw distance and batch size of a brush, by its shader and the triangle index count of its mesh.</summary>
    internal static (uint Distance, int Batch) BrushParameters(Material? material, Mesh? mesh)
    {
        if (material?.Shader.Name == StandardGrassShader) return (GrassUtil.drawDistance, 1022);
        int indices = (mesh?.TriangleCount ?? 0) * 3;
        // 16 triangles make 48 indices and a batch of 200, 17 make 51 and 100, 67 make 201 and 10.
        // A missing mesh counts as 0 indices and gets 200.
        return indices > 200 ? (32u, 10) : indices > 50 ? (32u, 100) : (32u, 200);
    }

    /// <summary>Sets <see cref="terrainSizeXZ"/> from the terrain, or else from the grass colour map's box.</summary>
    public void GetTerrainSize(int needSave)
    {
        _ = needSave;
        if (terrain is not null)
        {
            terrainSizeXZ = new Vector4(terrain.Size.X, terrain.Size.Z, 0, 0);
            return;
        }
        var node = Node.FindByName(ColormapNodeName);
        if (node is null)
        {
            EngineLog.LogError("未选中terrain, 请选择terrain~~~");
            return;
        }
        if (node.GetComponent<GrassColormapRenderer>() is { } colormap)
        {
            var size = colormap.ColormapBounds.Extents * 2f;
            terrainSizeXZ = new Vector4(size.X, size.Z, 0, 0);
        }
    }

    public void ClearGrassData()
    {
        terrain = null;
        grassParTrans = Array.Empty<Transform?>();
        bounds = null;
        distances = null;
        instCountArray = null;
        chunkSize = 10f;
        chunkCount = chunkXCount = chunkZCount = 0;
        ClearMatrix();
        ClearMatrixFloat();
        // GrassUtil holds its own references to the distances and batch sizes and its own chunk
        // copies of the matrices, so clearing the fields here does not reach it.
        GrassUtil.ClearAllGrass();
    }

    public void ClearMatrix()
    {
        for (int p = 0; p < 3; p++)
            for (int b = 0; b < MaxBrushes; b++) SetMatrix(b, p, null);
    }

    public void ClearMatrixFloat()
    {
        for (int b = 0; b < MaxBrushes; b++) SetMatrixFloat(b, 0, null);
        ClearMatrixFloat12();
    }

    private void ClearMatrixFloat12()
    {
        for (int p = 1; p < 3; p++)
            for (int b = 0; b < MaxBrushes; b++) SetMatrixFloat(b, p, null);
    }

    /// <summary>
    /// Touches brush 0 alone, full records included, so a later Generate has nothing to thin and
    /// gives it empty matrix arrays.
    /// </summary>
    public void ClearNeedData()
    {
        for (int p = 0; p < 3; p++)
        {
            SetMatrix(0, p, null);
            SetMatrixFloat(0, p, null);
        }
    }

    /// <summary>
    /// The thinned records must exist before GenerateMatrix reads them, or brush 0's two lower
    /// levels would come out empty or old.
    /// </summary>
    public void Generate()
    {
        GenerateMatrixFloat12();
        GenerateMatrix();
        GenDistance();
    }

    /// <summary>Brush 0's half and quarter density: every other record of the level above.</summary>
    private void GenerateMatrixFloat12()
    {
        if (matrixFloat0 is not { Length: > 0 }) return;
        matrixFloat00 = EveryOther(matrixFloat0);
        matrixFloat000 = EveryOther(matrixFloat00);
    }

    /// <summary>
    /// Keeps records 0, 2, 4 and so on, and drops the last of an odd number: 9 records give 0, 2, 4
    /// and 6, and a second pass leaves the original 0 and 4. A single record gives an empty array.
    /// </summary>
    internal static short[] EveryOther(short[] records)
    {
        int n = records.Length / GrassRecord.Length / 2;
        var result = new short[n * GrassRecord.Length];
        for (int i = 0; i < n; i++)
            Array.Copy(records, 2 * i * GrassRecord.Length, result, i * GrassRecord.Length, GrassRecord.Length);
        return result;
    }

    private void GenerateMatrix()
    {
        int brushes = Math.Min(meshes?.Length ?? 0, MaxBrushes);
        for (int b = 0; b < brushes; b++)
            for (int p = 0; p < 3; p++)
            {
                // A missing record array counts as empty, so its level gets a matrix array of
                // length 0 rather than keeping old instances.
                var records = GetMatrixFloatByIdxPercent(b, p) ?? Array.Empty<short>();
                int n = records.Length / GrassRecord.Length;
                var matrices = GetMatrixByIdxPercent(b, p, n)!;
                for (int i = 0; i < n; i++) matrices[i] = GrassRecord.ToMatrix(records.AsSpan(i * GrassRecord.Length, GrassRecord.Length));
            }
    }

    /// <summary>
    /// Keeps the baked values while they cover every mesh; otherwise both arrays are made anew
    /// together. With meshes null the count is 0, so the loop does not reach them.
    /// </summary>
    public void GenDistance()
    {
        int count = meshes?.Length ?? 0;
        if (distances is not null && distances.Length >= count) return;
        distances = new uint[count];
        instCountArray = new int[count];
        for (int b = 0; b < count; b++)
            (distances[b], instCountArray[b]) = BrushParameters(materials is { } m && b < m.Length ? m[b] : null, meshes![b]);
    }

    protected override void OnEnable()
    {
        if (materials is not null)
            foreach (var material in materials)
                if (material is { IsAlive: true }) material.SetFloat(s_editModelShow, 0f);
        Generate();
    }

    /// <summary>
    /// GrassUtil is static and outlives this component, so without the clearing it would go on
    /// serving this component's grass. The full records stay, and the next OnEnable rebuilds the
    /// matrices and brush 0's thinner levels from them.
    /// </summary>
    protected override void OnDisable()
    {
        RenderFeatureManager.SetFeatureActive(FeatureName, false);
        GrassUtil.ClearAllGrass();
        ClearMatrix();
        ClearMatrixFloat12();
    }
}
