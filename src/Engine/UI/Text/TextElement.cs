using Engine.Rendering;

namespace Engine.UI;

internal enum TextElementKind
{
    Character,
    LineBreak,
    Quad,
}

/// <summary>
/// One thing a text lays out, after tags are read: a character with its size, style and colour
/// (null colour: the text's own), a line break, or a quad placeholder box of
/// <see cref="QuadWidth"/> by <see cref="QuadHeight"/> units. <see cref="SourceIndex"/> is where it
/// starts in the source string (a quad: its tag's '&lt;'); <see cref="Link"/> is the index of the link it
/// lies in, -1 outside links.
/// </summary>
internal readonly record struct TextElement(
    TextElementKind Kind,
    int Codepoint,
    int Size,
    FontStyle Style,
    ByteColor? Color,
    float QuadWidth = 0f,
    float QuadHeight = 0f,
    string? QuadName = null,
    int SourceIndex = 0,
    int Link = -1);
