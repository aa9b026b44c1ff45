using System.Numerics;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// What the particle masks write into particle materials: the world x and y bounds of the visible
/// rectangle and the keyword that switches the particle shaders' clip on.
/// </summary>
internal static class ParticleMaskBounds
{
    public const string Keyword = "UI_Particle_Mask";

    public static readonly int MinX = ShaderPropertyId.Of("_MaskMinX");
    public static readonly int MinY = ShaderPropertyId.Of("_MaskMinY");
    public static readonly int MaxX = ShaderPropertyId.Of("_MaskMaxX");
    public static readonly int MaxY = ShaderPropertyId.Of("_MaskMaxY");

    /// <summary>
    /// The world-space x-y bounds of <paramref name="rect"/>: the smallest and largest x and y of its
    /// four world corners. A turned or mirrored rectangle has its bottom-left corner elsewhere than at
    /// the minimum, and taking corners 0 and 2 as they stand would give an empty (everything clipped)
    /// or too small a box.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) Of(RectTransform rect, Span<Vector3> corners)
    {
        rect.GetWorldCorners(corners);
        var min = new Vector2(corners[0].X, corners[0].Y);
        var max = min;
        for (int i = 1; i < 4; i++)
        {
            min = Vector2.Min(min, new Vector2(corners[i].X, corners[i].Y));
            max = Vector2.Max(max, new Vector2(corners[i].X, corners[i].Y));
        }
        return (min, max);
    }
}
