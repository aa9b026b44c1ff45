/*
 * Measures one whole grass cull against a bare copy of the matrices that cull keeps. Setup builds
 * the scene, runs the cull once, repeats its chunk selection by hand and stops if the two disagree
 * on the number of instances, so both benchmarks handle the same amount of data. CopyKept then
 * replays the stored chunk arrays, while Cull works from the static state of GrassUtil and so
 * needs the scene built first. GrassBenchScene makes that scene from seeded random records, which
 * keeps the instance layout the same from run to run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Framework.Render;

namespace Engine.Bench;

/// <summary>
/// The per-frame grass cull over a 300 × 300 terrain of 900 chunks holding 100,000 standard-shader
/// blades (brush 0, batches of 1022) and 20,000 other instances (brush 1, batches of 200), seen from
/// a main camera in the middle. The floor is the copy every cull must do at least: the kept chunks'
/// matrices (found once in the set-up by the same distance and frustum rules) into preallocated batches.
/// </summary>
[MemoryDiagnoser]
public class GrassCullBenchmark
{
    /// <summary>
    /// Parallel to _keptBrush: entry i of one belongs to entry i of the other, so FindKept adds to
    /// both together. The arrays are the chunk arrays held by GrassUtil, not copies.
    /// </summary>
    private readonly List<Matrix4x4[]> _keptChunks = new();
    private readonly List<int> _keptBrush = new();
    private Matrix4x4[][][] _floorBatches = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost();
        var data = GrassBenchScene.Build(100_000, 20_000);
        var camera = new Node("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(150, 3, 150);
        camera.Transform.EulerAngles = new Vector3(10, 30, 0);
        // This cull has to come before the DrawnCount calls below, which supply the totals the
        // hand-made selection is checked against.
        GrassUtil.GetCameraAABBChunkMatrix();
        FindKept(data, camera);
        int kept0 = GrassUtil.DrawnCount(0), kept1 = GrassUtil.DrawnCount(1);
        int floor0 = 0, floor1 = 0;
        for (int i = 0; i < _keptChunks.Count; i++)
            if (_keptBrush[i] == 0) floor0 += _keptChunks[i].Length;
            else floor1 += _keptChunks[i].Length;
        // A floor that copied more or fewer matrices than the cull keeps would make the ratio
        // meaningless, so a mismatch in either brush stops the run. Any change to the cull's rules
        // has to be mirrored in FindKept.
        if (floor0 != kept0 || floor1 != kept1) throw new InvalidOperationException($"the floor copies {floor0}/{floor1}, the cull keeps {kept0}/{kept1}");
        _floorBatches = [Batches(kept0, 1022), Batches(kept1, 200)];
    }

    /// <summary>
    /// Rounds up so that a partly filled last batch still gets a full-size array: 2,500 matrices in
    /// batches of 1022 give 3521 / 1022 = 3 arrays. A count of zero gives none.
    /// </summary>
    private static Matrix4x4[][] Batches(int count, int size) =>
        Enumerable.Range(0, (count + size - 1) / size).Select(_ => new Matrix4x4[size]).ToArray();

    /// <summary>The chunks the cull keeps, by the same rules, in the same order.</summary>
    private void FindKept(TerrainMesh data, Camera camera)
    {
        var planes = new Plane[6];
        // The planes are wanted for a depth range of 0.03 to the draw distance, so the camera's
        // own clip distances are swapped out for the one calculation and put back afterwards.
        float near = camera.NearPlane, far = camera.FarPlane;
        (camera.NearPlane, camera.FarPlane) = (0.03f, GrassUtil.drawDistance);
        FrustumPlanes.Calculate(camera, planes);
        (camera.NearPlane, camera.FarPlane) = (near, far);
        var focus = camera.Transform.Position;
        for (int brush = 0; brush < 2; brush++)
        {
            // A brush whose distance is below the draw distance uses that distance as its switch
            // point too, so its kept chunks all come from matrixList. Otherwise chunks more than
            // 25 units away come from matrixList1.
            float dist = data.distances![brush], lod = dist < GrassUtil.drawDistance ? dist : 25;
            foreach (var (box, chunk) in GrassUtil.bounds!)
            {
                float d2 = GrassUtil.DistanceSquare(focus, box.Center);
                // Written as a negated "less than" so that a NaN distance is rejected as well.
                if (!(d2 < dist * dist)) continue;
                // Chunks whose centre is within 9 units of the camera (81 squared) are kept
                // without a frustum test.
                if (!(d2 < 81f) && !FrustumPlanes.TestBox(planes, box)) continue;
                var level = d2 <= lod * lod ? GrassUtil.matrixList! : GrassUtil.matrixList1!;
                if (level[brush][chunk] is not { Length: > 0 } kept) continue;
                _keptChunks.Add(kept);
                _keptBrush.Add(brush);
            }
        }
    }

    [Benchmark(Baseline = true, Description = "floor: copy the kept matrices into preallocated batches")]
    public void CopyKept()
    {
        int count0 = 0, count1 = 0;
        for (int i = 0; i < _keptChunks.Count; i++)
        {
            var source = _keptChunks[i];
            bool first = _keptBrush[i] == 0;
            int size = first ? 1022 : 200;
            // A ref local picks the running total of this chunk's brush, so the addition after the
            // inner loop updates count0 or count1 directly.
            ref int count = ref first ? ref count0 : ref count1;
            var batches = _floorBatches[first ? 0 : 1];
            for (int copied = 0; copied < source.Length;)
            {
                int slot = count + copied, at = slot % size;
                // Splits a chunk where a batch fills up. With 1000 matrices already placed and 50
                // to come in batches of 1022, the first run is 22 at slot 1000 of batch 0, and the
                // second is 28 at slot 0 of batch 1.
                int run = Math.Min(size - at, source.Length - copied);
                Array.Copy(source, copied, batches[slot / size], at, run);
                copied += run;
            }
            count += source.Length;
        }
    }

    [Benchmark(Description = "grass cull: 120,000 instances, 900 chunks")]
    public object? Cull() => GrassUtil.GetCameraAABBChunkMatrix();
}

/// <summary>A grass data node built straight from records: a 30 × 30 grid of 10-unit chunks, instances spread evenly.</summary>
internal static class GrassBenchScene
{
    private const string Stage = "#version 330\nvoid main(){}";

    public static TerrainMesh Build(int blades, int others)
    {
        // Registers a shader only if the name is not found, so Build can run more than once in a
        // process.
        if (Shaders.Find(TerrainMesh.StandardGrassShader) is null) Shaders.Register(new Shader(TerrainMesh.StandardGrassShader, Stage, Stage));
        if (Shaders.Find("Bench/Other") is null) Shaders.Register(new Shader("Bench/Other", Stage, Stage));
        var node = new Node("GrassData") { Tag = TerrainMesh.GrassDataTag };
        // The node stays inactive until its fields are all set, so the component is first
        // activated with complete data.
        node.SetActive(false);
        var data = node.AddComponent<TerrainMesh>();
        data.chunkSize = 10;
        (data.chunkXCount, data.chunkZCount, data.chunkCount) = (30, 30, 900);
        data.meshes = [Primitives.Shared(PrimitiveShape.Quad), Primitives.Shared(PrimitiveShape.Cube)];
        data.materials = [Material.Create(TerrainMesh.StandardGrassShader), Material.Create("Bench/Other")];
        data.bounds = new Bounds[900];
        // Chunks are numbered along X first, then Z: chunk 31 is column 1, row 1, centred at (15,
        // 0.5, 15).
        for (int k = 0; k < 900; k++)
            data.bounds[k] = new Bounds(new Vector3(10 * (k % 30) + 5, 0.5f, 10 * (k / 30) + 5), new Vector3(5, 0.5f, 5));
        data.matrixFloat0 = Records(blades, 1);
        data.matrixFloat1 = Records(others, 2);
        node.SetActive(true);
        return data;
    }

    private static short[] Records(int count, int seed)
    {
        // The order of the random draws (X, Z, then turn) is part of the scene: changing it or the
        // seed moves every instance and alters how many the cull keeps.
        var random = new Random(seed);
        var records = new short[count * GrassRecord.Length];
        for (int i = 0; i < count; i++)
            GrassRecord.Write(records.AsSpan(i * GrassRecord.Length, GrassRecord.Length),
                new Vector3(300 * random.NextSingle(), 0.3f, 300 * random.NextSingle()),
                Rotations.FromEuler(0, 360 * random.NextSingle(), 0), new Vector3(0.1f, 0.6f, 1));
        return records;
    }
}
