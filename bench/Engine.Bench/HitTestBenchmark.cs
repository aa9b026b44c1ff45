/*
 * Compares hit tests that read Transform objects with the same sector arithmetic on plain arrays.
 * Setup places attackers and targets at random with a fixed seed and stores each pose twice, as a
 * Transform and as prepared vectors, so Floor and Sector judge the same pairs. Each benchmark
 * crosses every attacker with every target and returns the number of hits, which keeps the results
 * in use.
 */
using System.Numerics;
using Assets.Scripts.Logic.Skill;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;

namespace Engine.Bench;

/// <summary>
/// The attack-range hit tests for 100,000 attacker-target pairs (1,000 turned attackers, 100
/// targets), beside the floor: the same clamped dot products and angle on unit vectors prepared in
/// arrays. The ratio is what reading poses from transforms and normalising costs.
/// </summary>
[MemoryDiagnoser]
public class HitTestBenchmark
{
    private const int Attackers = 1_000;
    private const int Targets = 100;
    /// <summary>
    /// In degrees, and compared directly with the angle between facing and target, so the sector
    /// reaches 40 degrees to either side.
    /// </summary>
    private const float Angle = 40f;

    private Transform[] _attackers = null!;
    private Transform[] _targets = null!;
    private Vector3[] _facings = null!;
    private Vector3[] _attackerPositions = null!;
    private Vector3[] _targetPositions = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost();
        var random = new Random(5);
        // Gives a point on the ground plane with X and Z from -20 up to 20. It draws from the
        // shared generator, so the order of calls decides the layout.
        Vector3 Point() => new((float)random.NextDouble() * 40 - 20, 0, (float)random.NextDouble() * 40 - 20);
        _attackers = new Transform[Attackers];
        _facings = new Vector3[Attackers];
        _attackerPositions = new Vector3[Attackers];
        for (int i = 0; i < Attackers; i++)
        {
            var t = new Node($"a{i}").Transform;
            t.Position = Point();
            t.Rotation = Rotations.FromEuler(0, (float)random.NextDouble() * 360, 0);
            _attackers[i] = t;
            // Read after the rotation is set, since the facing follows from it. The copies are not
            // refreshed later, so the transforms must stay still during the run.
            _facings[i] = Vector3.Normalize(t.Forward);
            _attackerPositions[i] = t.Position;
        }
        _targets = new Transform[Targets];
        _targetPositions = new Vector3[Targets];
        for (int i = 0; i < Targets; i++)
        {
            var t = new Node($"t{i}").Transform;
            t.Position = Point();
            _targets[i] = t;
            _targetPositions[i] = t.Position;
        }
    }

    [Benchmark(Baseline = true, Description = "floor: 100,000 sector tests on unit vectors in arrays")]
    public int Floor()
    {
        int inside = 0;
        for (int a = 0; a < Attackers; a++)
        {
            var facing = _facings[a];
            var from = _attackerPositions[a];
            for (int t = 0; t < Targets; t++)
            {
                var to = Vectors.NormalizedOrZero(_targetPositions[t] - from);
                // The clamp matters because rounding can push the dot product of two unit vectors
                // just past 1, where Acos gives NaN and the comparison would count a miss. A dot
                // of 0.8 gives about 36.9 degrees, which is inside 40.
                if (Angle > MathF.Acos(Math.Clamp(Vector3.Dot(facing, to), -1f, 1f)) * 57.29578f) inside++;
            }
        }
        return inside;
    }

    [Benchmark(Description = "AttackRange.IsInSector, 100,000 pairs")]
    public int Sector()
    {
        int inside = 0;
        for (int a = 0; a < Attackers; a++)
            for (int t = 0; t < Targets; t++)
                if (AttackRange.IsInSector(_attackers[a], _targets[t], 0f, Angle)) inside++;
        return inside;
    }

    /// <summary>
    /// Uses the same pairs but another shape, so its count is not comparable with those of the two
    /// sector tests.
    /// </summary>
    [Benchmark(Description = "AttackRange.IsInRectangle, 100,000 pairs")]
    public int Rectangle()
    {
        int inside = 0;
        for (int a = 0; a < Attackers; a++)
            for (int t = 0; t < Targets; t++)
                if (AttackRange.IsInRectangle(_attackers[a], _targets[t], 6f, 1.5f)) inside++;
        return inside;
    }
}
