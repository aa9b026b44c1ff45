/*
 * Measures what it costs to refill text meshes, plain and with effects. Setup builds four lists
 * under one canvas in a headless host, runs one frame and prints vertex counts for three of the
 * lists. Each benchmark then walks its own list and calls RebuildMesh on every text, with Plain as
 * the baseline for the ratios. The timed methods create nothing themselves, so the nodes and their
 * effect components stay the same between iterations until Cleanup resets the runtime.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using UIExtend;

namespace Engine.Bench;

/// <summary>
/// The 40 texts of the canvas benchmark (25 characters each, Latin and Chinese with tags) refilled
/// plain, as the floor, beside the same texts refilled with an outline shadow and a gradient (six
/// copies of every glyph, then recoloured), with faux bold of two passes and letter spacing, and with
/// the text outline (every glyph quad grown, a shadow copy, a vertical gradient).
/// </summary>
[MemoryDiagnoser]
public class TextEffectBenchmark
{
    /// <summary>
    /// Texts per list, so Setup makes 160 in all. The benchmark descriptions spell out 40 as plain
    /// text and do not follow this constant.
    /// </summary>
    private const int Texts = 40;

    private readonly List<Text> _plain = new();
    private readonly List<Text> _outlined = new();
    private readonly List<Text> _bold = new();
    private readonly List<Text> _textOutline = new();
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        var fonts = Path.Combine(CanvasBenchmark.FindRepository(), "content", "fonts");
        var font = Font.FromFile(Path.Combine(fonts, "OpenSans-Regular.ttf"))!;
        // The lines mix Latin and Chinese, so characters the first font lacks are looked up in
        // this one.
        font.Fallbacks.Add(Font.FromFile(Path.Combine(fonts, "DroidSansFallbackFull.ttf"))!);
        // MakeText assigns no font, so this default has to be in place before the first text is
        // made.
        Font.Default = font;
        ShaderFile.RegisterFolder(Path.Combine(CanvasBenchmark.FindRepository(), "content", ShaderFile.Folder));
        var canvas = Node.CreateUI("Canvas", typeof(Canvas), typeof(ScreenScaler));
        // The four texts of one pass get the same index and so the same line, which keeps the rows
        // comparable: only the added components differ.
        for (int i = 0; i < Texts; i++)
        {
            _plain.Add(MakeText(canvas, i));
            var outlined = MakeText(canvas, i);
            var outline = outlined.Node.AddComponent<OutlineShadow>();
            outline.outlineEffectDistance = new Vector2(1.5f, 1.5f);
            var gradient = outlined.Node.AddComponent<Gradient>();
            gradient.angle = 90f;
            _outlined.Add(outlined);
            var bold = MakeText(canvas, i);
            bold.Node.AddComponent<TextBold>().Strength = 2;
            bold.Node.AddComponent<TextSpacing>()._textSpacing = 2f;
            _bold.Add(bold);
            var textOutline = MakeText(canvas, i);
            var effect = textOutline.Node.AddComponent<Text2DOutline>();
            effect.OutlineWidth = 2f;
            effect.BUseShadow = true;
            effect.ShadowOutlineOffset = new Vector2(2, -2);
            effect.BUseTextGradient = true;
            effect.TextGradient = ColorGradient.Between(Color.White, Color.Yellow);
            _textOutline.Add(textOutline);
        }
        // Runs a frame with all components attached before the vertex counts are read.
        _host.Step();
        Console.WriteLine($"// {Texts} texts: {_plain.Sum(t => t.Mesh.VertexCount)} plain vertices, {_outlined.Sum(t => t.Mesh.VertexCount)} with outline shadow and gradient, {_bold.Sum(t => t.Mesh.VertexCount)} bold and spaced");
    }

    private static Text MakeText(Node canvas, int i)
    {
        var rect = Node.CreateUI($"Text {i}").RectTransform!;
        rect.SetParent(canvas.Transform, keepWorldPose: false);
        rect.SizeDelta = new Vector2(236, 24);
        var text = rect.Node.AddComponent<Text>();
        text.FontSize = 14;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = CanvasBenchmark.s_lines[i % CanvasBenchmark.s_lines.Length];
        return text;
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "floor: refill 40 plain texts")]
    public void Plain()
    {
        // Calling RebuildMesh directly keeps the frame loop out of the measurement.
        foreach (var text in _plain) text.RebuildMesh();
    }

    [Benchmark(Description = "refill 40 texts with outline shadow and gradient")]
    public void OutlineShadowGradient()
    {
        foreach (var text in _outlined) text.RebuildMesh();
    }

    [Benchmark(Description = "refill 40 texts with bold (2 passes) and letter spacing")]
    public void BoldSpacing()
    {
        foreach (var text in _bold) text.RebuildMesh();
    }

    [Benchmark(Description = "refill 40 texts with the text outline, its shadow and gradient")]
    public void TextOutline()
    {
        foreach (var text in _textOutline) text.RebuildMesh();
    }
}
