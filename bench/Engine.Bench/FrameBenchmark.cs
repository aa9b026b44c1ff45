using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// One engine frame with 10,000 updating behaviours, beside the floor: a plain loop calling the same
/// amount of work through 10,000 delegates. The ratio is the cost of the frame loop's bookkeeping.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    public const int Behaviours = 10_000;

    private HeadlessHost _host = null!;
    private Action[] _delegates = null!;
    private static long s_counter;

    private sealed class Ticker : Behaviour
    {
        protected internal override void Update() => s_counter++;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        for (int i = 0; i < Behaviours; i++) new Node($"n{i}").AddComponent<Ticker>();
        _host.Step();
        _delegates = new Action[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            _delegates[i] = () => s_counter++;
        }
    }

    [Benchmark(Baseline = true, Description = "floor: 10,000 delegate calls")]
    public void DelegateLoop()
    {
        var d = _delegates;
        for (int i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark(Description = "engine frame: 10,000 behaviours")]
    public void EngineFrame() => _host.Step(1.0 / 60.0);
}
