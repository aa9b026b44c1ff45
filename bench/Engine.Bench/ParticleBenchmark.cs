/*
 * Setup builds one particle system and its renderer on a node under a headless host, fills the
 * system to its cap in a single step, and seeds a plain array of equal length. Frame then advances
 * and batches that same population on each call, while Floor ages and moves the array. Both keep
 * their state between calls, so positions and ages go on growing through the run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// 1,000 live particles (colour and size over life on) simulated for one 1/60 s frame and batched
/// into their camera-facing mesh, beside the floor: 1,000 structs of the same size in an array, each
/// aged, moved and written back.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmark
{
    private const int Count = 1000;
    private const float Step = 1f / 60f;

    private struct Plain
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    private readonly Plain[] _plain = new Plain[Count];
    private HeadlessHost _host = null!;
    private ParticleSystem _system = null!;
    private ParticleSystemRenderer _renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        var node = new Node("Sparks");
        _system = node.AddComponent<ParticleSystem>();
        _system.Main.PlayOnAwake = false;
        _system.Main.MaxParticles = Count;
        // At 1/60 s a frame, a million seconds is 60 million frames, so no particle expires and
        // the population stays constant while timed.
        _system.Main.StartLifetime = 1e6f;
        // 1,000 * 60 per second over one step of 1/60 s gives 1,000 particles, so the single
        // Simulate below is enough to reach the cap.
        _system.Emission.RateOverTime = Count * 60f;
        _system.ColorOverLifetime.Enabled = true;
        _system.ColorOverLifetime.Color = ColorGradient.Between(Color.White, Color.Clear);
        _system.SizeOverLifetime.Enabled = true;
        _renderer = node.AddComponent<ParticleSystemRenderer>();
        _system.Play();
        _system.Simulate(Step);
        for (int i = 0; i < Count; i++) _plain[i] = new Plain { Velocity = Vector3.UnitY, Lifetime = 1e6f };
        Frame();
        Console.WriteLine($"// {_system.ParticleCount} particles, {_renderer.BatchedParticleCount} batched");
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "floor: age and move 1,000 structs in an array")]
    public void Floor()
    {
        var plain = _plain;
        for (int i = 0; i < plain.Length; i++)
        {
            // The ref local updates the element in place; a plain local would change only a copy.
            ref var p = ref plain[i];
            p.Age += Step;
            p.Position += p.Velocity * Step;
        }
    }

    [Benchmark(Description = "simulate and batch 1,000 particles for one frame")]
    public void Frame()
    {
        _system.Simulate(Step);
        _renderer.Batch(Vector3.UnitX, Vector3.UnitY);
    }
}
