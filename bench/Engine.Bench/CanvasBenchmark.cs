using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// A screen-overlay canvas of 2,000 graphics: 1,000 images (simple and nine-sliced sprites of one
/// atlas, in 20 rows under 8 panels, every tenth image tinted) and 1,000 glyphs of text (5 texts of
/// 25 characters, Latin and Chinese with a colour and a bold tag, under each panel) rebuilt and
/// batched by the canvas update, beside the floor: only filling the same meshes (the texts' fill
/// includes their layout). The other rows are a frame in which everything moved (placement into
/// canvas space and batching again, no refill) and a frame in which nothing changed (the walk that
/// finds that out). Draw calls per frame are printed by the setup.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmark
{
    public const int Images = 1_000;
    public const int TextsPerPanel = 5;

    // 25 characters each; a space makes a zero-area quad like any other character.
    internal static readonly string[] s_lines =
    [
        "Loading <b>assets</b> 资源加载中..50%",
        "<color=#FFCC00>Gold</color> 金币 x1200 获得 +35 gold",
        "Level 42 等级提升 <b>Power</b>+5 St2",
        "Quest: 东南西北 find 4 keys!!",
        "HP 1500/2000 生命 MP 300/30",
    ];

    private readonly List<Graphic> _graphics = new();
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
        var fonts = Path.Combine(FindRepository(), "content", "fonts");
        var font = Font.FromFile(Path.Combine(fonts, "OpenSans-Regular.ttf"))!;
        font.Fallbacks.Add(Font.FromFile(Path.Combine(fonts, "DroidSansFallbackFull.ttf"))!);
        Font.Default = font;
        var canvas = Node.CreateUI("Canvas", typeof(Canvas), typeof(ScreenScaler));
        _content = Node.CreateUI("Content").RectTransform!;
        _content.SetParent(canvas.Transform, keepWorldPose: false);
        for (int panel = 0; panel < 8; panel++)
        {
            var panelRect = Node.CreateUI($"Panel {panel}").RectTransform!;
            panelRect.SetParent(_content, keepWorldPose: false);
            panelRect.SizeDelta = new Vector2(1200, 80);
            panelRect.AnchoredPosition = new Vector2(0, 300 - panel * 80);
            for (int i = 0; i < Images / 8; i++)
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
                _graphics.Add(image);
            }
            for (int t = 0; t < TextsPerPanel; t++)
            {
                var rect = Node.CreateUI($"Text {panel}.{t}").RectTransform!;
                rect.SetParent(panelRect, keepWorldPose: false);
                rect.SizeDelta = new Vector2(236, 24);
                rect.AnchoredPosition = new Vector2(-480 + t * 240, 24);
                var text = rect.Node.AddComponent<Text>();
                text.FontSize = 14;
                text.HorizontalOverflow = HorizontalWrapMode.Overflow;
                text.Value = s_lines[t];
                _graphics.Add(text);
            }
        }
        _host.Step();
        int quads = _graphics.OfType<Text>().Sum(t => t.Mesh.VertexCount / 4);
        Console.WriteLine($"// canvas of {Images} images and {quads} glyph quads: {_ui.DrawCalls} draw call(s) per frame, {canvas.GetComponent<Canvas>()!.DrawList.VertexCount} vertices");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UIRenderer.Uninstall();
        RenderPipeline.Uninstall();
        Runtime.Reset();
    }

    [Benchmark(Baseline = true, Description = "floor: fill 1,000 image meshes and 1,000 glyphs")]
    public void FillOnly()
    {
        foreach (var graphic in _graphics) graphic.RebuildMesh();
    }

    [Benchmark(Description = "canvas update: refill, place and batch 1,000 images and 1,000 glyphs")]
    public void Rebuild()
    {
        foreach (var graphic in _graphics) graphic.SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
    }

    [Benchmark(Description = "canvas update: 2,000 moved graphics, placed and batched again")]
    public void Moved()
    {
        _flip = !_flip;
        _content.AnchoredPosition = new Vector2(_flip ? 1f : 0f, 0f);
        Canvas.ForceUpdateCanvases();
    }

    [Benchmark(Description = "canvas update: nothing changed")]
    public void Unchanged() => Canvas.ForceUpdateCanvases();

    // Benchmarks run from a generated folder, so the repository is found from this source file.
    internal static string FindRepository([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no GameClient.slnx above " + source);
    }
}
