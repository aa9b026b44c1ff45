using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Framework.Render;

namespace Engine.Bench;

/// <summary>
/// Smoothing the normals of a 65,000-vertex mesh of split quads (a 127 x 128 grid of quads, four
/// vertices each, so most positions are shared by four vertices), beside recalculating its normals
/// from the triangles as the floor: both walk every vertex once and write a new normal array.
/// </summary>
[MemoryDiagnoser]
public class SmoothNormalBenchmark
{
    private Mesh _mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        const int columns = 127, rows = 128;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
            {
                int first = vertices.Count;
                float Height(int px, int pz) => MathF.Sin(px * 0.3f) * MathF.Cos(pz * 0.2f);
                vertices.Add(new Vector3(x, Height(x, z), z));
                vertices.Add(new Vector3(x, Height(x, z + 1), z + 1));
                vertices.Add(new Vector3(x + 1, Height(x + 1, z + 1), z + 1));
                vertices.Add(new Vector3(x + 1, Height(x + 1, z), z));
                triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
        _mesh = Mesh.FromVertices("bench grid", vertices.ToArray(), triangles.ToArray());
    }

    [Benchmark(Baseline = true)]
    public void RecalculateNormals() => _mesh.RecalculateNormals();

    [Benchmark]
    public void SmoothNormal() => Framework.Render.SmoothNormal.Smooth(_mesh);
}
