using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Framework.Render;

public static partial class GrassUtil
{
    private const float CullNearPlane = 0.03f;
    private const uint LevelOneDistance = 25;

    // Matrices filled this frame per brush (the draw takes only filled slots of the last batch).
    private static readonly int[] s_drawnCount = new int[TerrainMesh.MaxBrushes];
    // The grid's chunk size, read when the chunk boxes are cached (NaN before); finding the component every frame would cost a scene search.
    private static float s_chunkSize = float.NaN;
    // Brushes whose unusable parameters were already reported since the caches were last dropped.
    private static readonly bool[] s_reported = new bool[TerrainMesh.MaxBrushes];

    /// <summary>Matrices filled this frame for a brush; the last batch holds the remainder.</summary>
    internal static int DrawnCount(int brush) => s_drawnCount[brush];

    /// <summary>
    /// This frame's grass for the main camera: per brush, the matrices of the chunks within its draw
    /// distance that touch the frustum (or lie within a chunk width of the focus), at full density up
    /// to the level distance and half beyond, copied into the brush's reusable batches. Null without
    /// a main camera, grass data or brush parameters.
    /// </summary>
    public static List<Matrix4x4[]>?[]? GetCameraAABBChunkMatrix()
    {
        var camera = Camera.Main;
        if (camera is null) return null;
        if (!(drawDistance > CullNearPlane))
        {
            Array.Clear(grassShader1023Cnt);
            return null;
        }
        float near = camera.NearPlane, far = camera.FarPlane;
        camera.NearPlane = CullNearPlane;
        camera.FarPlane = drawDistance;
        FrustumPlanes.Calculate(camera, cameraFrustumPlanes);
        camera.FarPlane = far;
        camera.NearPlane = near;

        var focus = calculateCenterPos.LengthSquared() < 1e-10f ? camera.Transform.Position : calculateCenterPos;
        var meshes = mesh;
        var dists = distances;
        var batches = instCountArray;
        if (meshes is null || dists is null || batches is null) return null;
        var boxes = bounds;
        var level0 = matrixList;
        var level1 = matrixList1;
        int brushes = Math.Min(meshes.Length, TerrainMesh.MaxBrushes);
        for (int j = 0; j < brushes; j++)
        {
            if (!Usable(j, meshes.Length, dists, batches)) continue;
            uint dist = dists[j];
            int batch = batches[j];
            uint lod = dist < drawDistance ? dist : LevelOneDistance;
            float dist2 = unchecked(dist * dist), lod2 = unchecked(lod * lod);
            int count = 0;
            if (boxes is not null && level0 is not null)
                foreach (var (box, chunk) in boxes)
                {
                    if (!(box.Extents.Y * 2f > 0f)) continue;
                    float dx = focus.X - box.Center.X, dz = focus.Z - box.Center.Z;
                    float d2 = dx * dx + dz * dz;
                    if (!(d2 < dist2)) continue;
                    float near2 = box.Extents.X * 2f - 1f;
                    if (!(d2 < near2 * near2) && !FrustumPlanes.TestBox(cameraFrustumPlanes, box)) continue;
                    var levels = d2 <= lod2 ? level0 : level1;
                    if (levels is null || j >= levels.Length) continue;
                    var chunks = levels[j];
                    if (chunk >= chunks.Count || chunks[chunk] is not { Length: > 0 } kept) continue;
                    Append(j, batch, count, kept);
                    count += kept.Length;
                }
            ZeroTail(j, batch, count);
            grassShader1023Cnt[j] = count / batch + (count % batch != 0 ? 1 : 0);
            s_drawnCount[j] = count;
        }
        return cacheGrassMatrix;
    }

    /// <summary>False (reported once per brush) when the brush's parameters or the chunk size cannot drive a cull.</summary>
    private static bool Usable(int brush, int meshCount, uint[] dists, int[] batches)
    {
        string? problem = null;
        if (dists.Length < meshCount || batches.Length < meshCount || (material?.Length ?? 0) < meshCount)
            problem = $"the distance, batch size or material arrays are shorter than the {meshCount} meshes";
        else if (batches[brush] <= 0) problem = $"batch size {batches[brush]} is not above 0";
        else if (!float.IsNaN(s_chunkSize) && !(s_chunkSize > 0f)) problem = $"chunk size {s_chunkSize} is not above 0";
        else if (meshCount > TerrainMesh.MaxBrushes && brush == 0)
        {
            if (!s_reported[0]) EngineLog.LogError($"GrassUtil: {meshCount} grass meshes; only the first {TerrainMesh.MaxBrushes} are drawn");
            s_reported[0] = true;
            return true;
        }
        if (problem is null) return true;
        if (!s_reported[brush]) EngineLog.LogError($"GrassUtil: grass brush {brush} is skipped: {problem}");
        s_reported[brush] = true;
        grassShader1023Cnt[brush] = 0;
        s_drawnCount[brush] = 0;
        return false;
    }

    /// <summary>Copies <paramref name="source"/> into the brush's batches from slot <paramref name="start"/> on, adding batches as needed.</summary>
    private static void Append(int brush, int batch, int start, Matrix4x4[] source)
    {
        var list = cacheGrassMatrix[brush] ??= new List<Matrix4x4[]>();
        int copied = 0;
        while (copied < source.Length)
        {
            int slot = start + copied;
            int index = slot / batch, at = slot % batch;
            while (list.Count <= index) list.Add(new Matrix4x4[batch]);
            int run = Math.Min(batch - at, source.Length - copied);
            Array.Copy(source, copied, list[index], at, run);
            copied += run;
        }
    }

    /// <summary>Zeroes the unused end of the last batch this frame filled, if it holds an earlier frame's matrices.</summary>
    private static void ZeroTail(int brush, int batch, int count)
    {
        if (cacheGrassMatrix[brush] is not { } list) return;
        int index = count / batch, m = count % batch;
        if (index < list.Count && list[index].Length == batch && list[index][m] != default)
            Array.Clear(list[index], m, batch - m);
    }
}
