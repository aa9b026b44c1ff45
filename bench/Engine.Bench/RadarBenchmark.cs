/*
 * Setup puts a radar chart on a canvas, fills it once through Refill, and reads the vertex and
 * triangle counts off the resulting mesh. Floor uses those counts as its loop bounds, so it
 * follows the chart's real size even if the sides or rings change. Refill is both that first fill
 * and the timed row.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using UIExtend;

namespace Engine.Bench;

/// <summary>
/// A 12-sided radar chart of 10 rings given new values and refilled every frame (289 vertices, 276
/// triangles), beside the floor: filling the same count of vertices and triangles, each vertex one
/// sine and one cosine away, in a plain loop.
/// </summary>
[MemoryDiagnoser]
public class RadarBenchmark
{
    private const int Sides = 12;
    private const int Rings = 10;

    private readonly VertexBuilder _floor = new();
    private readonly float[] _values = new float[Sides];
    private HeadlessHost _host = null!;
    private RadarMap _radar = null!;
    private int _vertices, _triangles;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        var canvas = Node.CreateUI("Canvas", typeof(Canvas));
        var rect = Node.CreateUI("Radar").RectTransform!;
        rect.SetParent(canvas.Transform, keepWorldPose: false);
        _radar = rect.Node.AddComponent<RadarMap>();
        _radar.SideCount = Sides;
        _radar.Split = Rings;
        // The counts below come from the mesh, so it has to be built first, after the sides and
        // rings are set.
        Refill();
        _vertices = _radar.Mesh.VertexCount;
        _triangles = _radar.Mesh.IndexCount / 3;
        Console.WriteLine($"// radar of {Sides} sides and {Rings} rings: {_vertices} vertices, {_triangles} triangles");
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "floor: fill 289 vertices and 276 triangles in a loop")]
    public void Floor()
    {
        // The builder is reused; without clearing it, each call would add to the geometry of the
        // last.
        _floor.Clear();
        var color = ByteColor.White;
        for (int i = 0; i < _vertices; i++)
        {
            float a = i * 0.1f;
            _floor.AddVertex(new Vector3(MathF.Sin(a) * 100f, MathF.Cos(a) * 100f, 0f), color, Vector2.Zero);
        }
        // With 276 triangles the highest index used is 275 + 2 = 277, inside the 289 vertices.
        for (int i = 0; i < _triangles; i++) _floor.AddTriangle(i, i + 1, i + 2);
    }

    [Benchmark(Description = "radar: new values and a refill, 12 sides, 10 rings")]
    public void Refill()
    {
        // Gives uneven spokes between 0 and 0.9: i = 1 gives 0.7, i = 2 gives 14 % 10 = 4, so 0.4.
        for (int i = 0; i < Sides; i++) _values[i] = (i * 7 % 10) / 10f;
        _radar.SetData(_values, useAnmi: false);
        _radar.RebuildMesh();
    }
}
