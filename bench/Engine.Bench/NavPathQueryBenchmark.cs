using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Framework.Navigation;

namespace Engine.Bench;

/// <summary>
/// Path queries between random pairs of points on a room with 4 x 4, 18 x 18 or 36 x 36 pillars
/// (98, 1,946 and 7,778 polygons), one pair per call. The floor is the mesh's own path calculation; the rows above it are
/// what the scripts call: the path query without and with its edge check, densifying and smoothing,
/// and a unit's path set-up (push-out and pruning, one more path per corner).
/// </summary>
[MemoryDiagnoser]
public class NavPathQueryBenchmark
{
    [Params(4, 18, 36)]
    public int PillarsPerSide { get; set; }

    private const int Pairs = 1024;

    private Vector3[] _from = null!;
    private Vector3[] _to = null!;
    private readonly NavPath _path = new();
    private NavComponent _mover = null!;
    private int _next;

    public int PolygonCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        var host = new HeadlessHost();
        var mesh = NavBenchMeshes.PillarField(PillarsPerSide);
        PolygonCount = mesh.Polygons.Count;
        NavBenchMeshes.AddSurface(mesh);
        _from = NavBenchMeshes.RandomPoints(Pairs, seed: 1);
        _to = NavBenchMeshes.RandomPoints(Pairs, seed: 2);
        _mover = new Node("Unit").AddComponent<NavComponent>();
        host.Step(0.02);
        Console.WriteLine($"// navigation mesh: {PolygonCount} polygons");
    }

    private int NextPair() => _next = (_next + 1) % Pairs;

    [Benchmark(Baseline = true, Description = "floor: mesh path calculation")]
    public int MeshPath()
    {
        int i = NextPair();
        NavMeshService.CalculatePath(_from[i], _to[i], NavAreas.AllAreas, _path);
        return _path.Corners.Count;
    }

    [Benchmark(Description = "NavMeshUtil.GetPath, no check")]
    public int QueryPath()
    {
        int i = NextPair();
        return NavMeshUtil.GetPath(_from[i], _to[i], needCheck: false).Length;
    }

    [Benchmark(Description = "NavMeshUtil.GetPath, checked")]
    public int CheckedQueryPath()
    {
        int i = NextPair();
        return NavMeshUtil.GetPath(_from[i], _to[i], needCheck: true).Length;
    }

    [Benchmark(Description = "NavComponent.SetDestination (unit warped to the start)")]
    public int UnitPathSetup()
    {
        int i = NextPair();
        _mover.Warp(_from[i]);
        _mover.SetDestination(_to[i]);
        return _mover.corners.Count;
    }
}
