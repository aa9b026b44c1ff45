using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// A bubbling click on the canvas of <see cref="CanvasBenchmark"/> (2,000 graphics): an extended button
/// with bubbling on, over the images, takes the hits under the pointer, runs its click and passes the
/// click to the graphic underneath; beside the peer, the bare UI ray cast at the same point.
/// </summary>
[MemoryDiagnoser]
public class BubblingClickBenchmark
{
    private readonly CanvasBenchmark _canvas = new();
    private readonly List<UIRaycastHit> _hits = new();
    private UIButtonExtend _button = null!;
    private PointerEventData _data = null!;
    private int _clicks;

    [GlobalSetup]
    public void Setup()
    {
        _canvas.Setup();
        var canvas = Node.Find("Canvas")!;
        canvas.AddComponent<CanvasRaycaster>();
        var rect = Node.CreateUI("Button").RectTransform!;
        rect.SetParent(canvas.Transform, keepWorldPose: false);
        rect.SizeDelta = new Vector2(100, 100);
        rect.AnchoredPosition = new Vector2(10, 30); // over an image of the fourth panel
        rect.Node.AddComponent<Image>();
        _button = rect.Node.AddComponent<UIButtonExtend>();
        _button.isBubble = true;
        _button.clickTimeInterval = 0f; // every call is a click
        _button.OnClick = _ => _clicks++;
        EventSystem.GetOrCreate();
        Canvas.ForceUpdateCanvases();
        _data = new PointerEventData(EventSystem.Current) { Position = new Vector2(650, 390) };
        UIRaycast.RaycastAll(_data.Position, _hits);
        Console.WriteLine($"// {_hits.Count} graphics under the pointer, the button first: {_hits[0].Node.Name}");
    }

    [GlobalCleanup]
    public void Cleanup() => _canvas.Cleanup();

    [Benchmark(Baseline = true, Description = "peer: UI ray cast of the 2,000-graphic canvas")]
    public int Raycast()
    {
        UIRaycast.RaycastAll(_data.Position, _hits);
        return _hits.Count;
    }

    [Benchmark(Description = "bubbling click: hits, the click, passed to the graphic underneath")]
    public int BubblingClick()
    {
        _button.OnPointerClick(_data);
        return _clicks;
    }
}
