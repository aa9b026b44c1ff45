using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// A screen-overlay canvas of 2,000 images (simple and nine-sliced sprites of one atlas, in 40 rows
/// under 8 panels, every tenth image tinted) rebuilt and batched by the canvas update, beside the
/// floor: only filling the same 2,000 meshes. The other rows are a frame in which every image moved
/// (placement into canvas space and batching again, no refill) and a frame in which nothing changed
/// (the walk that finds that out). Draw calls per frame are printed by the setup.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmark
{
    public const int Graphics = 2_000;

    private readonly List<Image> _images = new();
    private HeadlessHost _host = null!;
    private RectTransform _content = null!;
    private NullUIRenderBackend _ui = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        RenderPipeline.Install(new NullRenderBackend());
        _ui = new NullUIRenderBackend();
        UIRenderer.Install(_ui);

        var atlas = new Texture2D(64, 32, "Atlas");
        var plain = new Sprite(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f), name: "Plain");
        var framed = new Sprite(atlas, new Rect(32, 0, 32, 32), new Vector2(0.5f), 100f, new Vector4(8, 8, 8, 8), "Framed");
        var canvas = Node.CreateUI("Canvas", typeof(Canvas), typeof(ScreenScaler));
        _content = Node.CreateUI("Content").RectTransform!;
        _content.SetParent(canvas.Transform, keepWorldPose: false);
        for (int panel = 0; panel < 8; panel++)
        {
            var panelRect = Node.CreateUI($"Panel {panel}").RectTransform!;
            panelRect.SetParent(_content, keepWorldPose: false);
            panelRect.SizeDelta = new Vector2(1200, 80);
            panelRect.AnchoredPosition = new Vector2(0, 300 - panel * 80);
            for (int i = 0; i < Graphics / 8; i++)
            {
                var rect = Node.CreateUI($"Image {panel}.{i}").RectTransform!;
                rect.SetParent(panelRect, keepWorldPose: false);
                rect.SizeDelta = new Vector2(20, 14);
                rect.AnchoredPosition = new Vector2(-590 + (i % 50) * 24, -30 + (i / 50) * 16);
                var image = rect.Node.AddComponent<Image>();
                bool isFramed = i % 2 == 1;
                image.Sprite = isFramed ? framed : plain;
                image.Type = isFramed ? ImageType.Sliced : ImageType.Simple;
                if (i % 10 == 0) image.Color = new Color(1f, 0.5f, 0.5f);
                _images.Add(image);
            }
        }
        _host.Step();
        Console.WriteLine($"// canvas of {_images.Count} images: {_ui.DrawCalls} draw call(s) per frame, {canvas.GetComponent<Canvas>()!.DrawList.VertexCount} vertices");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UIRenderer.Uninstall();
        RenderPipeline.Uninstall();
        Runtime.Reset();
    }

    [Benchmark(Baseline = true, Description = "floor: fill 2,000 image meshes")]
    public void FillOnly()
    {
        foreach (var image in _images) image.RebuildMesh();
    }

    [Benchmark(Description = "canvas update: refill, place and batch 2,000 images")]
    public void Rebuild()
    {
        foreach (var image in _images) image.SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
    }

    [Benchmark(Description = "canvas update: 2,000 moved images, placed and batched again")]
    public void Moved()
    {
        _flip = !_flip;
        _content.AnchoredPosition = new Vector2(_flip ? 1f : 0f, 0f);
        Canvas.ForceUpdateCanvases();
    }

    [Benchmark(Description = "canvas update: nothing changed")]
    public void Unchanged() => Canvas.ForceUpdateCanvases();
}
