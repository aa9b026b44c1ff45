using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// One engine frame with N updating behaviours, beside the floor: a plain loop calling N distinct
/// delegates bound to N distinct objects, each doing the same work as a behaviour's update. The ratio
/// is the cost of the frame loop's bookkeeping. A second, lower row calls one shared delegate N times,
/// which the compiler can see through: kept for comparison with earlier runs.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    [Params(1_000, 10_000, 100_000)]
    public int Behaviours { get; set; }

    private HeadlessHost _host = null!;
    private Action[] _distinct = null!;
    private Action[] _shared = null!;
    private static long s_counter;

    private sealed class Ticker : Behaviour
    {
        protected internal override void Update() => s_counter++;
    }

    /// <summary>An object of about a behaviour's size whose method the floor's delegates are bound to.</summary>
    private sealed class TickTarget
    {
#pragma warning disable CS0169 // padding that gives the floor's objects a behaviour's spread in memory
        private long _a, _b, _c, _d, _e, _f, _g, _h;
#pragma warning restore CS0169
        public void Tick() => s_counter++;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        _distinct = new Action[Behaviours];
        _shared = new Action[Behaviours];
        Action shared = () => s_counter++;
        for (int i = 0; i < Behaviours; i++)
        {
            new Node($"n{i}").AddComponent<Ticker>();
            _distinct[i] = new TickTarget().Tick;
            _shared[i] = shared;
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "floor: N distinct delegates on N objects")]
    public void DistinctDelegates()
    {
        var d = _distinct;
        for (int i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark(Description = "old floor: one shared delegate, N calls")]
    public void SharedDelegate()
    {
        var d = _shared;
        for (int i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark(Description = "engine frame: N behaviours")]
    public void EngineFrame() => _host.Step(1.0 / 60.0);
}
