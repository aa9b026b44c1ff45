namespace Engine.UI;

/// <summary>
/// A glyph's horizontal metrics at one pixel size, relative to the pen on the baseline (y up):
/// <see cref="Advance"/> moves the pen to the next glyph, and the ink box runs from
/// (<see cref="MinX"/>, <see cref="MinY"/>) to (<see cref="MaxX"/>, <see cref="MaxY"/>) in whole pixels.
/// A glyph without ink (a space) has an empty box.
/// </summary>
public readonly record struct GlyphMetrics(float Advance, int MinX, int MinY, int MaxX, int MaxY)
{
    public int Width => MaxX - MinX;

    public int Height => MaxY - MinY;
}

/// <summary>Vertical metrics of a font at one pixel size: ascent above the baseline, descent below it (negative), and the distance between baselines.</summary>
public readonly record struct LineMetrics(float Ascent, float Descent, float LineHeight);
