using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Framework.Navigation;

namespace Engine.Bench;

/// <summary>
/// 500 units walking their paths on the pillar field: one engine frame holding one fixed step, beside
/// the floor, a plain loop over 500 structs that does a unit's step maths: the arrival test, the turn
/// (a normalised blend of two rotations), the step toward the target with its overshoot test, the
/// stuck test against the last position and the remaining distance. A second row keeps the older,
/// thinner floor (the step alone). Every iteration sends the units back to their starts and sets
/// their destinations again (not timed), far enough that no unit arrives within the iteration's steps.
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
    private PlainUnit[] _plain = null!;

    /// <summary>What the floor keeps per unit: the mover's own step state, in one flat array.</summary>
    private struct PlainUnit
    {
        public Vector3 Position, LastPosition, Corner, Destination;
        public Quaternion Rotation, Facing;
        public float RemainPointDistance, RemainingDistance;
        public int StuckSteps;
    }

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
        _plain = new PlainUnit[Movers];
    }

    [IterationSetup]
    public void SendOff()
    {
        for (int i = 0; i < Movers; i++)
        {
            _movers[i].Warp(_starts[i]);
            _movers[i].SetDestination(_destinations[i]);
            _points[i] = _starts[i];
            var facing = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(_destinations[i].X - _starts[i].X, _destinations[i].Z - _starts[i].Z), 0, 0);
            _plain[i] = new PlainUnit
            {
                Position = _starts[i], LastPosition = new Vector3(float.PositiveInfinity), Corner = _destinations[i],
                Destination = _destinations[i], Rotation = Quaternion.Identity, Facing = facing,
            };
        }
    }

    [Benchmark(Baseline = true, Description = "floor: 500 units' step maths in a plain loop")]
    public void PlainUnitSteps()
    {
        const float AheadStop = 0.1f, Turn = StepSeconds * 10f, Move = StepSeconds * Speed * 1f;
        var units = _plain;
        for (int i = 0; i < units.Length; i++)
        {
            ref var u = ref units[i];
            var unit = u.Position;
            float dx = unit.X - u.Corner.X, dz = unit.Z - u.Corner.Z;
            if (MathF.Sqrt(dx * dx + dz * dz) <= AheadStop) u.Facing = Quaternion.Identity;
            u.Rotation = Quaternion.Lerp(u.Rotation, u.Facing, Turn);
            u.RemainPointDistance = Vector3.Distance(unit, u.Corner);
            var direction = u.RemainPointDistance > 1e-5f ? (u.Corner - unit) / u.RemainPointDistance : Vector3.Zero;
            var step = direction * Move;
            float stepLength = step.Length();
            u.Position = u.RemainPointDistance < stepLength ? u.Corner : unit + step;
            float planned = u.RemainPointDistance < stepLength ? u.RemainPointDistance : stepLength;
            if (Vector3.DistanceSquared(u.Position, u.LastPosition) < 0.9f * planned * planned) u.StuckSteps++;
            else u.StuckSteps = 0;
            u.LastPosition = u.Position;
            float rx = u.Position.X - u.Destination.X, rz = u.Position.Z - u.Destination.Z;
            u.RemainingDistance = MathF.Sqrt(rx * rx + rz * rz);
        }
    }

    [Benchmark(Description = "older floor: 500 points one step toward a target")]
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

    /// <summary>Rounds of one iteration's steps of each row in turn; prints the medians of the per-round ratios.</summary>
    public static void RunAlternating(int rounds)
    {
        var bench = new NavMoverBenchmark();
        bench.Setup();
        var toFloor = new List<double>();
        var toOlderFloor = new List<double>();
        var perUnit = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            bench.SendOff();
            double movers = Time(bench.MoverStep), floor = Time(bench.PlainUnitSteps), older = Time(bench.PlainSteps);
            toFloor.Add(movers / floor);
            toOlderFloor.Add(movers / older);
            perUnit.Add(movers / Movers);
        }
        Console.WriteLine($"{rounds} rounds of {StepsPerIteration} steps, medians: movers {Median(perUnit):F1} ns a unit, " +
            $"{Median(toFloor):F2} times the floor, {Median(toOlderFloor):F1} times the older floor");
    }

    private static double Time(Action step)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < StepsPerIteration; i++) step();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalNanoseconds / StepsPerIteration;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
