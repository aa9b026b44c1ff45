using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Framework.Render;

namespace Engine.Bench;

/// <summary>
/// The enable-time sort of 100,000 blade matrices into the chunk arrays of a 900-chunk grid (chunk
/// found by division, arrays sized by a first counting pass). The floor is a copy of the same
/// matrices to destinations already known (an index per matrix): what is left once the chunk of
/// each is decided.
/// </summary>
[MemoryDiagnoser]
public class GrassChunkSortBenchmark
{
    private Matrix4x4[] _matrices = null!;
    private int[] _destination = null!;
    private Matrix4x4[] _sorted = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost();
        var data = GrassBenchScene.Build(100_000, 0);
        _matrices = data.matrix0!;
        _destination = Enumerable.Range(0, _matrices.Length).OrderBy(i => (int)(_matrices[i].Translation.Z / 10) * 30 + (int)(_matrices[i].Translation.X / 10)).ToArray();
        _sorted = new Matrix4x4[_matrices.Length];
    }

    [Benchmark(Baseline = true, Description = "floor: direct-index copy of 100,000 matrices")]
    public void DirectCopy()
    {
        var matrices = _matrices;
        var destination = _destination;
        var sorted = _sorted;
        for (int i = 0; i < matrices.Length; i++) sorted[destination[i]] = matrices[i];
    }

    [Benchmark(Description = "chunk sort of 100,000 matrices into 900 chunks")]
    public object? ChunkSort()
    {
        GrassUtil.ClearAllGrass();
        return GrassUtil.matrixList;
    }
}
