using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Framework.Navigation;

namespace Engine.Bench;

/// <summary>
/// 500 units walking their paths on the pillar field: one engine frame holding one fixed step, beside
/// the floor, a plain loop that moves 500 points one step toward a target with the same vector maths.
/// Every iteration sends the units back to their starts and sets their destinations again (not timed),
/// far enough that no unit arrives within the iteration's steps.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(StepsPerIteration)]
public class NavMoverBenchmark
{
    public const int Movers = 500;
    private const int StepsPerIteration = 128;
    private const float Speed = 5f;
    private const float StepSeconds = 0.02f;

    private HeadlessHost _host = null!;
    private NavComponent[] _movers = null!;
    private Vector3[] _starts = null!;
    private Vector3[] _destinations = null!;
    private Vector3[] _points = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        NavBenchMeshes.AddSurface(NavBenchMeshes.PillarField(18));
        _starts = NavBenchMeshes.RandomPoints(Movers, seed: 3);
        _destinations = new Vector3[Movers];
        // Far across the room, so that 128 steps of 0.1 never reach the end.
        for (int i = 0; i < Movers; i++)
            _destinations[i] = new Vector3(NavBenchMeshes.Side - _starts[i].X, 0, NavBenchMeshes.Side - _starts[i].Z);
        var units = new Node("Units");
        _movers = new NavComponent[Movers];
        for (int i = 0; i < Movers; i++)
        {
            var node = new Node($"Unit{i}");
            node.Transform.SetParent(units.Transform, keepWorldPose: false);
            node.Transform.Position = _starts[i];
            _movers[i] = node.AddComponent<NavComponent>();
            _movers[i].speed = Speed;
        }
        _host.Step(StepSeconds);
        _points = new Vector3[Movers];
    }

    [IterationSetup]
    public void SendOff()
    {
        for (int i = 0; i < Movers; i++)
        {
            _movers[i].Warp(_starts[i]);
            _movers[i].SetDestination(_destinations[i]);
            _points[i] = _starts[i];
        }
    }

    [Benchmark(Baseline = true, Description = "floor: 500 points one step toward a target")]
    public void PlainSteps()
    {
        var points = _points;
        for (int i = 0; i < points.Length; i++)
        {
            var toward = _destinations[i] - points[i];
            float distance = toward.Length();
            if (distance > 1e-5f) points[i] += toward / distance * (StepSeconds * Speed);
        }
    }

    [Benchmark(Description = "engine frame, one fixed step, 500 movers")]
    public void MoverStep() => _host.Step(StepSeconds);
}
