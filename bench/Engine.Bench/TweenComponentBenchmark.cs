using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Packages.Tweens;

namespace Engine.Bench;

/// <summary>
/// One engine frame with 1,000 running tween components (ping-pong position tweens, so none ends),
/// beside the peer: one frame with 1,000 package tweens moving the same positions to and fro. Both
/// frames hold the same 1,000 nodes.
/// </summary>
[MemoryDiagnoser]
public class TweenComponentBenchmark
{
    private const int Count = 1_000;

    private HeadlessHost _host = null!;

    private Node[] Nodes()
    {
        EngineLog.ConsoleEnabled = false;
        Runtime.Reset();
        _host = new HeadlessHost();
        var nodes = new Node[Count];
        for (int i = 0; i < Count; i++) nodes[i] = new Node($"n{i}");
        return nodes;
    }

    [GlobalSetup(Target = nameof(PackageTweens))]
    public void SetupPackage()
    {
        foreach (var node in Nodes())
        {
            var tween = Tweens.Position(node.Transform, new Vector3(5, 0, 0), 2f);
            tween.Loops = -1;
            tween.LoopMode = LoopMode.Yoyo;
            tween.Ease = Ease.Linear;
        }
        _host.Run(2);
    }

    [GlobalSetup(Target = nameof(TweenComponents))]
    public void SetupComponents()
    {
        foreach (var node in Nodes())
        {
            var tween = node.AddComponent<TweenPosition>();
            (tween.ModelType, tween.IsWorldSpace, tween.Target) = (TweenModeType.PingPong, true, new Vector3(5, 0, 0));
        }
        _host.Run(2);
    }

    [Benchmark(Baseline = true, Description = "peer: a frame of 1,000 package tweens")]
    public void PackageTweens() => _host.Step(1.0 / 60.0);

    [Benchmark(Description = "a frame of 1,000 tween components")]
    public void TweenComponents() => _host.Step(1.0 / 60.0);
}
