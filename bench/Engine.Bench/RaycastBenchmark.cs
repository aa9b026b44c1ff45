using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Physics;

namespace Engine.Bench;

/// <summary>
/// Nearest-hit ray casts against 5,000 boxes, spheres and capsules scattered through a 200-unit cube,
/// through the broad phase, beside the peer: the same narrow-phase test run against every collider
/// (keeping the nearest hit so far as the limit). Each invocation casts 1,024 rays of up to 100 units
/// from points inside the cube in random directions; results are per ray.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    public const int Colliders = 5_000;
    private const int Rays = 1_024;
    private const float MaxDistance = 100f;

    private readonly List<Collider> _colliders = new();
    private Ray[] _rays = null!;
    private readonly RaycastHit[] _buffer = new RaycastHit[64];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost();
        var random = new Random(11);
        Vector3 Point(float extent) => new(
            (float)(random.NextDouble() * 2 - 1) * extent, (float)(random.NextDouble() * 2 - 1) * extent,
            (float)(random.NextDouble() * 2 - 1) * extent);

        for (int i = 0; i < Colliders; i++)
        {
            var node = new Node($"c{i}");
            node.Transform.Position = Point(100f);
            node.Transform.EulerAngles = Point(180f);
            Collider c = (i % 3) switch
            {
                0 => node.AddComponent<BoxCollider>(),
                1 => node.AddComponent<SphereCollider>(),
                _ => node.AddComponent<CapsuleCollider>(),
            };
            node.Transform.LocalScale = new Vector3(1f + (float)random.NextDouble() * 2f);
            _colliders.Add(c);
        }

        _rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var direction = Point(1f);
            if (direction.LengthSquared() < 1e-4f) direction = Vector3.UnitZ;
            _rays[i] = new Ray(Point(100f), direction);
        }
        Engine.Physics.Physics.Raycast(_rays[0], out _); // settles the broad phase before timing
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays, Description = "peer: every collider per ray")]
    public int BruteForce()
    {
        int hits = 0;
        foreach (var ray in _rays)
        {
            float best = MaxDistance;
            bool found = false;
            foreach (var c in _colliders)
            {
                if (!c.Raycast(ray, out var hit, best)) continue;
                best = hit.Distance;
                found = true;
            }
            if (found) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays, Description = "broad phase: nearest hit")]
    public int BroadPhase()
    {
        int hits = 0;
        foreach (var ray in _rays)
            if (Engine.Physics.Physics.Raycast(ray, out _, MaxDistance)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays, Description = "broad phase: all hits into a buffer")]
    public int BroadPhaseAllHits()
    {
        int hits = 0;
        foreach (var ray in _rays) hits += Engine.Physics.Physics.RaycastAll(ray, _buffer, MaxDistance);
        return hits;
    }
}
