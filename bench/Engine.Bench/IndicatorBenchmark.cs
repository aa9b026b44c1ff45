/*
 * Times one host step over a crowd of skill indicators against the bare arithmetic of their fills.
 * SetupIndicators builds the nodes and runs only for the Indicators benchmark, so Floor works on
 * its arrays without any host. In both, even indices are rings and odd ones rectangles, 250 of
 * each, and time moves on by the same Dt per call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// One engine frame with 500 filling ground indicators (discs, rings and rectangles following a
/// target), beside the floor: the same elapsed times, fills and inner and outer scales computed
/// into arrays.
/// </summary>
[MemoryDiagnoser]
public class IndicatorBenchmark
{
    private const int Count = 500;
    private const float Dt = 1f / 60f;

    private HeadlessHost _host = null!;
    /// <summary>
    /// Carried over from call to call, so the floor's fills advance like those of the live
    /// indicators.
    /// </summary>
    private readonly float[] _elapsed = new float[Count];
    private readonly Vector3[] _outer = new Vector3[Count];
    private readonly Vector3[] _inner = new Vector3[Count];

    [GlobalSetup(Target = nameof(Indicators))]
    public void SetupIndicators()
    {
        EngineLog.ConsoleEnabled = false;
        // Clears the engine's global state before a new host is made, so the step does not carry
        // nodes from earlier work.
        Runtime.Reset();
        _host = new HeadlessHost();
        var boss = new Node("Boss").Transform;
        var target = new Node("Target").Transform;
        target.Position = new Vector3(0, 0, 6);
        for (int i = 0; i < Count; i++)
        {
            var node = new Node($"i{i}");
            // Kept inactive while the child nodes, the component and its fields are put in place;
            // Reset is called only once the node is active.
            node.SetActive(false);
            SkillIndicator indicator;
            if (i % 2 == 0)
            {
                Children(node, "RingOuter", "RingInter");
                indicator = node.AddComponent<BossRing>();
            }
            else
            {
                Children(node, "RectOuter", "RectInter");
                var rect = node.AddComponent<BossRect>();
                (rect.length, rect.width, rect.bindEntity, rect.target) = (8, 1, boss, target);
                indicator = rect;
            }
            // Long fills, so every indicator keeps filling through the run.
            indicator.fillTime = 1e6f;
            node.SetActive(true);
            indicator.Reset(true, true);
        }
        _host.Run(2);
    }

    private static void Children(Node node, string outer, string inner)
    {
        // The children are attached without keeping their world pose, so they take their place
        // relative to the indicator node.
        new Node(outer).Transform.SetParent(node.Transform, keepWorldPose: false);
        new Node(inner).Transform.SetParent(node.Transform, keepWorldPose: false);
    }

    [Benchmark(Baseline = true, Description = "floor: 500 fills and scales into arrays")]
    public float Floor()
    {
        float sum = 0f;
        for (int i = 0; i < Count; i++)
        {
            float fill = 1e6f;
            // Capped at the fill time, so the fraction below stops at 1. After 60 calls about one
            // second has passed and t is about 0.000001.
            _elapsed[i] = MathF.Min(_elapsed[i] + Dt, fill);
            float t = Math.Clamp(_elapsed[i] / fill, 0f, 1f);
            var scale = i % 2 == 0 ? new Vector3(2f, 2f, 5f) : new Vector3(1f, 6f, 5f);
            _outer[i] = scale;
            // X and Y grow from zero with t, while Z runs from 5 to the outer scale's Z. That is
            // also 5 here, so depth stays constant.
            _inner[i] = new Vector3(scale.X * t, scale.Y * t, 5f + t * (scale.Z - 5f));
            sum += _inner[i].Y;
        }
        return sum;
    }

    [Benchmark(Description = "a frame of 500 indicators")]
    public void Indicators() => _host.Step(Dt);
}
