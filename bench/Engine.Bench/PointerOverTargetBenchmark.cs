using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// <c>UIUtility.IsPointerOverTarget(pointerId, position, target)</c> on a canvas of 2,000 graphics (a
/// 50 x 40 grid of overlapping images), beside the floor: the bare UI ray cast of the event system
/// into a reused list and a look at its front-most hit. Neither may allocate per call.
/// </summary>
[MemoryDiagnoser]
public class PointerOverTargetBenchmark
{
    private readonly List<UIRaycastHit> _results = new();
    private PointerEventData _data = null!;
    private EventSystem _events = null!;
    private Node _target = null!;
    private Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost();
        var canvas = Node.CreateUI("Canvas", typeof(Canvas), typeof(CanvasRaycaster));
        for (int i = 0; i < 2_000; i++)
        {
            var node = Node.CreateUI("g" + i);
            node.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            node.RectTransform!.SizeDelta = new Vector2(40, 40);
            node.RectTransform.AnchoredPosition = new Vector2(-600 + i % 50 * 24, -340 + i / 50 * 17);
            node.AddComponent<Image>();
            if (i == 1_234) _target = node;
        }
        _events = EventSystem.GetOrCreate();
        Canvas.ForceUpdateCanvases();
        // Low and left in the target, where the images placed after it (drawn on top) do not reach.
        _point = new Vector2(630 + _target.RectTransform!.AnchoredPosition.X, 350 + _target.RectTransform.AnchoredPosition.Y);
        _data = new PointerEventData(_events) { Position = _point };
        if (!UIUtility.IsPointerOverTarget(-1, _point, _target)) throw new InvalidOperationException("the target is not front-most at its centre");
    }

    [Benchmark(Baseline = true, Description = "floor: UI ray cast into a reused list, front-most hit compared")]
    public bool Floor()
    {
        _results.Clear();
        _events.RaycastAll(_data, _results);
        return _results.Count > 0 && ReferenceEquals(_results[0].Node, _target);
    }

    [Benchmark(Description = "UIUtility.IsPointerOverTarget(pointerId, position, target)")]
    public bool OverTarget() => UIUtility.IsPointerOverTarget(-1, _point, _target);
}
