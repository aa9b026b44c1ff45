using Engine.UI;

namespace Engine.Tests.UI.Text;

/// <summary>Text tests: the shipped fonts, read once, with the shipped default font installed.</summary>
public abstract class TextTest : UITest
{
    private static readonly Lazy<Font> s_latin = new(() => Load("OpenSans-Regular.ttf"));
    private static readonly Lazy<Font> s_chinese = new(() => Load("DroidSansFallbackFull.ttf"));

    protected TextTest()
    {
        if (!Latin.Fallbacks.Contains(Chinese)) Latin.Fallbacks.Add(Chinese);
        Font.Default = Latin;
    }

    /// <summary>The shipped default font (Latin) with the Chinese font as its fallback.</summary>
    protected static Font Latin => s_latin.Value;

    /// <summary>The shipped Chinese font, which has no Latin letters.</summary>
    protected static Font Chinese => s_chinese.Value;

    public static string ContentFolder => Engine.Tests.Rendering.RepositoryContent.Folder;

    private static Font Load(string file) =>
        Font.FromFile(Path.Combine(ContentFolder, "fonts", file)) ?? throw new InvalidOperationException("cannot read " + file);

    /// <summary>A text on a fresh overlay canvas, filled by one canvas update.</summary>
    protected static Engine.UI.Text MakeText(string value, float width, float height = 400f, int size = 20,
        Action<Engine.UI.Text>? configure = null)
    {
        var canvas = OverlayCanvas();
        var text = Graphic<Engine.UI.Text>("Text", canvas.Transform, new System.Numerics.Vector2(width, height));
        text.FontSize = size;
        configure?.Invoke(text);
        text.Value = value;
        Canvas.ForceUpdateCanvases();
        return text;
    }

    /// <summary>The sum of the advances of <paramref name="characters"/> at <paramref name="size"/> in the default font chain.</summary>
    protected static float Advance(string characters, int size = 20)
    {
        float sum = 0f;
        foreach (var rune in characters.EnumerateRunes())
            sum += Latin.GetAtlasGlyph(rune.Value, size, bold: false).Metrics.Advance;
        return sum;
    }
}
