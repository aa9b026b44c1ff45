using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A quad tag's box as the last fill drew it: <see cref="Ordinal"/> counts the text's quad tags from 0
/// (drawn or not), <see cref="FirstVertex"/> is the first of its four vertices in the text's own fill
/// (top-left, top-right, bottom-right, bottom-left), and the box stands on the baseline.
/// </summary>
public readonly record struct TextPlaceholder(int Ordinal, int FirstVertex, Vector2 Min, Vector2 Max);
