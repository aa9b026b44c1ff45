using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A graphic that draws a string in a font (null: <see cref="UI.Font.Default"/>) at
/// <see cref="FontSize"/> pixels, laid out in its rectangle by <see cref="Alignment"/>, the wrap modes
/// and <see cref="LineSpacing"/>, with rich-text tags (b, i, size, color, quad; syntax and the
/// handling of malformed tags on <see cref="TextMarkup"/>) while <see cref="RichText"/> is on.
/// <para>
/// The mesh: one quad per element of the shown text, in character order across lines; each quad's
/// vertices are top-left, top-right, bottom-right, bottom-left, as triangles (0, 1, 2) and (2, 3, 0).
/// A character with ink gives its glyph's box (slanted for italic); a space, a tab or any glyph
/// without ink gives a zero-area quad (four vertices at the pen on the baseline), so quad k is the
/// k-th character shown; a quad tag gives its box, fully transparent, standing on the baseline,
/// with texture coordinates zero. Tags and line breaks give no quad, nor do characters on lines that
/// truncation drops. Vertex colours are <see cref="Graphic.Color"/> times <see cref="Graphic.TintColor"/>,
/// or, for tagged text, the tag's colour times the tint, with its alpha times that product's alpha.
/// </para>
/// Glyphs are rasterised at <see cref="FontSize"/> pixels whatever the canvas scale, and come from
/// the font's atlas texture, which may grow or be flushed as new glyphs are needed; texts then
/// refill at the next canvas update. Kerning is not applied.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>How far italic leans: horizontal shift per unit of height above the baseline (about 12 degrees).</summary>
    public const float ItalicSlant = 0.2f;

    private readonly List<TextElement> _elements = new();
    private readonly List<TextPlaceholder> _placeholders = new();
    private readonly TextLayout _layout = new();
    // Layout passes measure on their own, so what was filled (RenderedSize, the quads) stays as drawn.
    private readonly TextLayout _measure = new();
    private string _text = "";
    private Font? _font;
    private FontAtlas? _watchedAtlas;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _richText = true;
    private bool _elementsDirty = true;
    private float _preferredWidth, _preferredHeight;

    /// <summary>The text as given, with its tags; subclasses may change what setting it does.</summary>
    [Serialized]
    public virtual string Value
    {
        get => _text;
        set => Change(ref _text, value ?? "", Refill.Elements);
    }

    /// <summary>The font to draw with; null draws with <see cref="UI.Font.Default"/>.</summary>
    [Serialized]
    public Font? Font
    {
        get => _font;
        set => Change(ref _font, value, Refill.Layout);
    }

    /// <summary>The em size in pixels, 1 to <see cref="UI.Font.MaxPixelSize"/>; other values are a logged error and are clamped.</summary>
    [Serialized]
    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (value < 1 || value > UI.Font.MaxPixelSize)
            {
                EngineLog.LogError($"Text \"{Node.Name}\": font size {value} is outside 1..{UI.Font.MaxPixelSize}; clamped");
                value = Math.Clamp(value, 1, UI.Font.MaxPixelSize);
            }
            Change(ref _fontSize, value, Refill.Elements);
        }
    }

    [Serialized]
    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Change(ref _fontStyle, value, Refill.Elements);
    }

    /// <summary>Multiplies every line's height (1: the font's own line distance).</summary>
    [Serialized]
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value, Refill.Layout);
    }

    [Serialized]
    public TextAnchor Alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value, Refill.Vertices);
    }

    [Serialized]
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Change(ref _horizontalOverflow, value, Refill.Layout);
    }

    [Serialized]
    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Change(ref _verticalOverflow, value, Refill.Layout);
    }

    /// <summary>Whether tags are read; off shows them as typed.</summary>
    [Serialized]
    public bool RichText
    {
        get => _richText;
        set => Change(ref _richText, value, Refill.Elements);
    }

    /// <summary>The font actually drawn with: <see cref="Font"/> while alive, else the default font (null when there is none).</summary>
    public Font? FontForRendering => UI.Font.OrDefault(_font);

    public override Texture MainTexture => FontForRendering?.Atlas.Texture ?? Texture2D.White;

    /// <summary>Width of the widest line and height of the lines shown, as of the last fill.</summary>
    public Vector2 RenderedSize => _layout.Size;

    /// <summary>For each quad of the last fill, in order: its character (U+FFFC for a quad placeholder) and its pen on the baseline.</summary>
    internal IEnumerable<(int Codepoint, Vector2 Pen)> QuadSources =>
        _layout.Placed.Select(p => (_elements[p.Element].Kind == TextElementKind.Quad ? 0xFFFC : _elements[p.Element].Codepoint, p.Pen));

    /// <summary>
    /// Fills <paramref name="lines"/> (cleared first) with the line of each quad of the last fill, in
    /// quad order, counted from 0 at the first line shown: effects that work per line read it.
    /// </summary>
    public void GetQuadLines(List<int> lines)
    {
        lines.Clear();
        int line = -1;
        float baseline = float.NaN;
        foreach (var placed in _layout.Placed)
        {
            if (placed.Pen.Y != baseline) line++;
            baseline = placed.Pen.Y;
            lines.Add(line);
        }
    }

    /// <summary>The quad tags' boxes of the last fill in text order; quads on lines that truncation dropped are missing.</summary>
    protected IReadOnlyList<TextPlaceholder> Placeholders => _placeholders;

    /// <summary>Link ids collected while the tags are read; null (the default) shows link tags as plain text.</summary>
    private protected List<string>? LinkIds;

    /// <summary>The elements as read from the tags, and the layout of the last fill (quad i of the fill is <c>Placed[i]</c>).</summary>
    internal List<TextElement> Elements => _elements;

    internal IReadOnlyList<PlacedElement> PlacedElements => _layout.Placed;

    public float MinWidth => 0f;

    /// <summary>The width of the text's widest line without wrapping.</summary>
    public float PreferredWidth => _preferredWidth;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>The height of all lines when wrapped at the rectangle's current width (as the wrap mode says), nothing truncated.</summary>
    public float PreferredHeight => _preferredHeight;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() =>
        _preferredWidth = Measure(HorizontalWrapMode.Overflow).X;

    public void CalculateLayoutInputVertical() =>
        _preferredHeight = Measure(_horizontalOverflow).Y;

    /// <summary>The size the text takes when laid out in its rectangle with <paramref name="horizontal"/> and no truncation.</summary>
    private Vector2 Measure(HorizontalWrapMode horizontal)
    {
        if (FontForRendering is not { } font || Node.RectTransform is not { } rect) return Vector2.Zero;
        UpdateElements();
        _measure.Run(font, _elements, _fontSize, rect.Rect, _alignment, horizontal, VerticalWrapMode.Overflow, _lineSpacing);
        return _measure.Size;
    }

    protected override void FillVertices(VertexBuilder vertices)
    {
        _placeholders.Clear();
        var font = FontForRendering;
        WatchAtlas(font?.Atlas);
        if (font is null) return;
        UpdateElements();
        var atlas = font.Atlas;
        int generation = atlas.Generation;
        _layout.Run(font, _elements, _fontSize, RectTransform.Rect, _alignment, _horizontalOverflow, _verticalOverflow, _lineSpacing);
        // Packing new glyphs may have grown or flushed the atlas part-way: lay out again on the settled atlas.
        if (atlas.Generation != generation)
        {
            _layout.Run(font, _elements, _fontSize, RectTransform.Rect, _alignment, _horizontalOverflow, _verticalOverflow, _lineSpacing);
            VerticesDirty = false;
        }
        var texture = atlas.Texture;
        var texel = new Vector2(1f / texture.Width, 1f / texture.Height);
        var plain = ByteColor.FromColor(VertexColor);
        // A colour tag takes the place of the text's own colour; the control's tint and the text's alpha still apply.
        var overTagged = TintColor with { A = VertexColor.A };
        int ordinal = -1, lastElement = -1;
        foreach (var placed in _layout.Placed)
        {
            var element = _elements[placed.Element];
            if (element.Kind == TextElementKind.Quad)
            {
                for (int e = lastElement + 1; e <= placed.Element; e++)
                    if (_elements[e].Kind == TextElementKind.Quad) ordinal++;
                lastElement = placed.Element;
                _placeholders.Add(new TextPlaceholder(ordinal, vertices.VertexCount, placed.Pen,
                    placed.Pen + new Vector2(element.QuadWidth, element.QuadHeight)));
            }
            AddQuad(vertices, element, placed, texel, plain, overTagged);
        }
    }

    private static void AddQuad(VertexBuilder vertices, in TextElement element, in PlacedElement placed, Vector2 texel, ByteColor plain, Color overTagged)
    {
        var color = element.Color is { } tagged ? ByteColor.FromColor(tagged.ToColor() * overTagged) : plain;
        Vector2 min, max, uvMin = Vector2.Zero, uvMax = Vector2.Zero;
        if (element.Kind == TextElementKind.Quad)
        {
            min = placed.Pen;
            max = placed.Pen + new Vector2(element.QuadWidth, element.QuadHeight);
            color = color with { A = 0 };
        }
        else if (placed.Glyph.AtlasRect.Width > 0)
        {
            var m = placed.Glyph.Metrics;
            min = placed.Pen + new Vector2(m.MinX, m.MinY);
            max = placed.Pen + new Vector2(m.MaxX, m.MaxY);
            var rect = placed.Glyph.AtlasRect;
            uvMin = rect.Min * texel;
            uvMax = rect.Max * texel;
        }
        else min = max = placed.Pen;

        float slant = (element.Style & FontStyle.Italic) != 0 && element.Kind == TextElementKind.Character ? ItalicSlant : 0f;
        float topShift = (max.Y - placed.Pen.Y) * slant, bottomShift = (min.Y - placed.Pen.Y) * slant;
        int first = vertices.AddVertex(CanvasVertex.At(new Vector3(min.X + topShift, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y)));
        vertices.AddVertex(CanvasVertex.At(new Vector3(max.X + topShift, max.Y, 0f), color, uvMax));
        vertices.AddVertex(CanvasVertex.At(new Vector3(max.X + bottomShift, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y)));
        vertices.AddVertex(CanvasVertex.At(new Vector3(min.X + bottomShift, min.Y, 0f), color, uvMin));
        vertices.AddTriangle(first, first + 1, first + 2);
        vertices.AddTriangle(first + 2, first + 3, first);
    }

    // What a property change invalidates: only the mesh, the layout too, or the parsed tags as well.
    private enum Refill
    {
        Vertices,
        Layout,
        Elements,
    }

    private void Change<T>(ref T field, T value, Refill refill)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (refill == Refill.Elements) _elementsDirty = true;
        if (refill == Refill.Vertices) SetVerticesDirty();
        else SetAllDirty();
    }

    private void UpdateElements()
    {
        if (!_elementsDirty) return;
        _elementsDirty = false;
        TextMarkup.Parse(_text, _fontSize, _richText, _elements, LinkIds);
        if (_fontStyle == FontStyle.Normal) return;
        for (int i = 0; i < _elements.Count; i++) _elements[i] = _elements[i] with { Style = _elements[i].Style | _fontStyle };
    }

    // Texts refill when their atlas grows or is flushed, since their texture coordinates went stale.
    private void WatchAtlas(FontAtlas? atlas)
    {
        if (ReferenceEquals(atlas, _watchedAtlas)) return;
        if (_watchedAtlas is not null) _watchedAtlas.Changed -= SetVerticesDirty;
        _watchedAtlas = atlas;
        if (atlas is not null) atlas.Changed += SetVerticesDirty;
    }

    protected internal override void OnDisable()
    {
        WatchAtlas(null);
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        WatchAtlas(null);
        base.OnDestroy();
    }
}
