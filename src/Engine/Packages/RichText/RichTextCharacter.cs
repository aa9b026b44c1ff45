using System.Numerics;

namespace Engine.Packages.RichText;

/// <summary>
/// One character of a rich-text label's last fill (a quad tag counts as one): where it starts in the
/// source string, whether it drew ink, the first of its four vertices in the label's own fill (-1
/// when it was not drawn: a line break, or a line that truncation dropped) and its box in the
/// label's local space (a point on the baseline for a blank).
/// </summary>
public readonly record struct RichTextCharacter(int Codepoint, int SourceIndex, bool IsVisible, int FirstVertex, Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
}
