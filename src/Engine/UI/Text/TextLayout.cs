using System.Numerics;
using Engine.Maths;

namespace Engine.UI;

/// <summary>What the layout sets for one element that makes a quad: the pen on its baseline and the glyph drawn there.</summary>
internal readonly record struct PlacedElement(int Element, Vector2 Pen, AtlasGlyph Glyph);

/// <summary>
/// Breaks a text's elements into lines and places them in a rectangle. Lines break at "\n" and,
/// when wrapping, after a space or on either side of a Chinese or Japanese character; a word wider
/// than the rectangle breaks between characters; a space that overflows stays at the end of its
/// line. A line is as high as the tallest font line or quad box on it, times the line spacing.
/// With truncation, lines that do not fit whole are dropped (the first line too). Pens sit on whole
/// units so glyphs map to whole pixels at canvas scale 1.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<float> _advances = new();
    private readonly List<AtlasGlyph> _glyphs = new();
    private readonly List<(int Start, int End, float Width, float Ascent, float Height)> _lines = new();

    public readonly List<PlacedElement> Placed = new();

    /// <summary>Width of the widest line and height of all lines kept, as of the last <see cref="Run"/>.</summary>
    public Vector2 Size { get; private set; }

    public void Run(Font font, List<TextElement> elements, int baseSize, Rect rect, TextAnchor anchor,
        HorizontalWrapMode horizontal, VerticalWrapMode vertical, float lineSpacing)
    {
        Placed.Clear();
        Measure(font, elements);
        BreakLines(font, elements, baseSize, horizontal == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity, lineSpacing);

        int kept = _lines.Count;
        float height = 0f, width = 0f;
        for (int i = 0; i < _lines.Count; i++)
        {
            if (vertical == VerticalWrapMode.Truncate && height + _lines[i].Height > rect.Height + 0.01f)
            {
                kept = i;
                break;
            }
            height += _lines[i].Height;
            width = MathF.Max(width, _lines[i].Width);
        }
        Size = new Vector2(width, height);

        int row = (int)anchor / 3, column = (int)anchor % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + height * 0.5f,
            _ => rect.Y + height,
        };
        float lineTop = top;
        for (int i = 0; i < kept; i++)
        {
            var line = _lines[i];
            float x = column switch
            {
                0 => rect.X,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            var pen = new Vector2(MathF.Round(x), MathF.Round(lineTop - line.Ascent));
            for (int e = line.Start; e < line.End; e++)
            {
                if (elements[e].Kind != TextElementKind.LineBreak) Placed.Add(new PlacedElement(e, pen, _glyphs[e]));
                pen.X += _advances[e];
            }
            lineTop -= line.Height;
        }
    }

    private void Measure(Font font, List<TextElement> elements)
    {
        _advances.Clear();
        _glyphs.Clear();
        foreach (var element in elements)
        {
            var glyph = default(AtlasGlyph);
            float advance = 0f;
            if (element.Kind == TextElementKind.Quad) advance = element.QuadWidth;
            else if (element.Kind == TextElementKind.Character && element.Codepoint == '\t')
                advance = 4f * font.GetAtlasGlyph(' ', element.Size, false).Metrics.Advance;
            else if (element.Kind == TextElementKind.Character)
            {
                glyph = font.GetAtlasGlyph(element.Codepoint, element.Size, (element.Style & FontStyle.Bold) != 0);
                advance = glyph.Metrics.Advance;
            }
            _advances.Add(advance);
            _glyphs.Add(glyph);
        }
    }

    private void BreakLines(Font font, List<TextElement> elements, int baseSize, float maxWidth, float lineSpacing)
    {
        _lines.Clear();
        int start = 0, lastBreak = -1;
        float x = 0f;
        for (int i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            if (element.Kind == TextElementKind.LineBreak)
            {
                AddLine(font, elements, start, i + 1, baseSize, lineSpacing);
                start = i + 1;
                lastBreak = -1;
                x = 0f;
                continue;
            }
            bool isSpace = IsSpace(element), isIdeograph = IsIdeograph(element);
            if (isIdeograph && i > start) lastBreak = i;
            if (!isSpace && i > start && x + _advances[i] > maxWidth + 0.01f)
            {
                int breakAt = lastBreak > start ? lastBreak : i;
                AddLine(font, elements, start, breakAt, baseSize, lineSpacing);
                start = breakAt;
                lastBreak = -1;
                x = 0f;
                for (int j = start; j < i; j++) x += _advances[j];
            }
            x += _advances[i];
            if (isSpace || isIdeograph) lastBreak = i + 1;
        }
        if (elements.Count > 0 && (start < elements.Count || elements[^1].Kind == TextElementKind.LineBreak))
            AddLine(font, elements, start, elements.Count, baseSize, lineSpacing);
    }

    private void AddLine(Font font, List<TextElement> elements, int start, int end, int baseSize, float lineSpacing)
    {
        float width = 0f, inked = 0f, ascent = 0f, descent = 0f, lineHeight = 0f;
        for (int i = start; i < end; i++)
        {
            var element = elements[i];
            var metrics = font.GetLineMetrics(element.Size);
            descent = MathF.Min(descent, metrics.Descent);
            if (element.Kind == TextElementKind.Quad)
            {
                ascent = MathF.Max(ascent, element.QuadHeight);
                lineHeight = MathF.Max(lineHeight, element.QuadHeight - metrics.Descent);
            }
            else if (element.Kind == TextElementKind.Character || i == start)
            {
                ascent = MathF.Max(ascent, metrics.Ascent);
                lineHeight = MathF.Max(lineHeight, metrics.LineHeight);
            }
            width += _advances[i];
            if (element.Kind != TextElementKind.LineBreak && !IsSpace(element)) inked = width;
        }
        if (end == start)
        {
            var metrics = font.GetLineMetrics(baseSize);
            (ascent, descent, lineHeight) = (metrics.Ascent, metrics.Descent, metrics.LineHeight);
        }
        lineHeight = MathF.Max(lineHeight, ascent - descent);
        _lines.Add((start, end, inked, ascent, lineHeight * lineSpacing));
    }

    // A no-break space does not offer a break.
    private static bool IsSpace(in TextElement element) =>
        element.Kind == TextElementKind.Character && element.Codepoint is <= 0xFFFF and not 0xA0 && char.IsWhiteSpace((char)element.Codepoint);

    private static bool IsIdeograph(in TextElement element) => element.Kind == TextElementKind.Character && element.Codepoint is
        >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;
}
