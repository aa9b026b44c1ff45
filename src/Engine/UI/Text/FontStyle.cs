namespace Engine.UI;

/// <summary>Bold and italic, combinable. Fonts here have one face, so both are synthesised (see <see cref="Font"/>).</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}
