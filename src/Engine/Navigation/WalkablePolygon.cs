using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A flat walkable region given by hand: its outline and holes as (x, z) points at the height
/// <see cref="Height"/>, in one area.
/// </summary>
public sealed record WalkablePolygon(IReadOnlyList<Vector2> Outline, float Height = 0f, int Area = NavAreas.Walkable)
{
    public IReadOnlyList<IReadOnlyList<Vector2>> Holes { get; init; } = Array.Empty<IReadOnlyList<Vector2>>();

    /// <summary>An axis-aligned rectangle from (minX, minZ) to (maxX, maxZ).</summary>
    public static WalkablePolygon Rectangle(float minX, float minZ, float maxX, float maxZ, float height = 0f, int area = NavAreas.Walkable) =>
        new(RectangleOutline(minX, minZ, maxX, maxZ), height, area);

    public static IReadOnlyList<Vector2> RectangleOutline(float minX, float minZ, float maxX, float maxZ) =>
        new[] { new Vector2(minX, minZ), new Vector2(maxX, minZ), new Vector2(maxX, maxZ), new Vector2(minX, maxZ) };
}
