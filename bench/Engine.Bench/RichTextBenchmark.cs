using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// A 120-character chat line with four image tags set on the bracket-tag rich text and drawn by a
/// canvas update, beside the peer: the engine text given the already expanded string (placeholder
/// quads in place of the tags). Both alternate between two lines so every update refills; a third row
/// sets the same line again, which must refill nothing and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RichTextBenchmark
{
    private static readonly string[] Lines =
    [
        "小明：[emoji_smile] 大家好，今天一起刷副本吗？刚开出 [item_sword,28*28] 烈焰之剑 [emoji_heart]，还缺药水 [item_potion]，谁有多的卖我几瓶？一起组队",
        "Alice：[emoji_heart] 我有药水 [item_potion,28*28]，十金币一瓶，顺便问下 [item_sword] 的属性？再送你一个 [emoji_smile]，明天见面交易",
    ];

    private Text _peer = null!;
    private TextExtend1 _rich = null!;
    private string[] _expanded = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost();
        RenderPipeline.Install(new NullRenderBackend());
        UIRenderer.Install(new NullUIRenderBackend());
        var fonts = Path.Combine(Repository.Root(), "content", "fonts");
        var font = Font.FromFile(Path.Combine(fonts, "OpenSans-Regular.ttf"))!;
        font.Fallbacks.Add(Font.FromFile(Path.Combine(fonts, "DroidSansFallbackFull.ttf"))!);
        Font.Default = font;
        var canvas = Node.CreateUI("Canvas", typeof(Canvas));
        _peer = Line<Text>(canvas, new Vector2(0, 100));
        _rich = Line<TextExtend1>(canvas, new Vector2(0, -100));
        _rich.Node.AddComponent<TextExtend1Args>();
        _expanded = new string[Lines.Length];
        for (int i = 0; i < Lines.Length; i++)
        {
            _rich.Value = Lines[i];
            _expanded[i] = _rich.ShownText;
        }
        Canvas.ForceUpdateCanvases();
    }

    private static T Line<T>(Node canvas, Vector2 position) where T : Text, new()
    {
        var node = Node.CreateUI(typeof(T).Name);
        node.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        node.RectTransform!.SizeDelta = new Vector2(900, 80);
        node.RectTransform.AnchoredPosition = position;
        var text = node.AddComponent<T>();
        text.FontSize = 20;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        return text;
    }

    [Benchmark(Baseline = true, Description = "peer: engine text given the expanded line, canvas update")]
    public int Peer()
    {
        _flip ^= 1;
        _peer.Value = _expanded[_flip];
        Canvas.ForceUpdateCanvases();
        return _peer.Mesh.VertexCount;
    }

    [Benchmark(Description = "TextExtend1: tagged line set, canvas update")]
    public int Tagged()
    {
        _flip ^= 1;
        _rich.Value = Lines[_flip];
        Canvas.ForceUpdateCanvases();
        return _rich.Mesh.VertexCount;
    }

    [Benchmark(Description = "TextExtend1: the same line set again, canvas update")]
    public int Unchanged()
    {
        _rich.Value = Lines[0];
        Canvas.ForceUpdateCanvases();
        return _rich.Mesh.VertexCount;
    }
}
