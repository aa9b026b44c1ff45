using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Framework.Navigation;

namespace Engine.Bench;

/// <summary>
/// What re-carving the ring's 36 boxes costs: <see cref="NavMeshRingObstacle.ResetRadius"/> (the scale
/// alternates, so every call moves every wall) followed by the query that brings the mesh up to date,
/// beside the floor, the same query with nothing changed. The mesh is the open 200-unit room.
/// </summary>
[MemoryDiagnoser]
public class NavRingCarveBenchmark
{
    private static readonly Vector3 Probe = new(100, 0, 100);
    private NavMeshRingObstacle _ring = null!;
    private bool _wide;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        var host = new HeadlessHost();
        NavBenchMeshes.AddSurface(NavBenchMeshes.PillarField(0));
        var node = new Node("Ring");
        node.Transform.Position = Probe;
        _ring = node.AddComponent<NavMeshRingObstacle>();
        host.Step(0.02);
    }

    [Benchmark(Baseline = true, Description = "floor: nearest-point query, nothing changed")]
    public bool QueryOnly() => NavMeshService.FindNearestPoint(Probe, 1f, NavAreas.AllAreas, out _);

    [Benchmark(Description = "ResetRadius + query (re-carves 36 boxes)")]
    public bool ResetAndQuery()
    {
        _wide = !_wide;
        _ring.ResetRadius(_wide ? 1.1f : 1f);
        return NavMeshService.FindNearestPoint(Probe, 1f, NavAreas.AllAreas, out _);
    }
}
