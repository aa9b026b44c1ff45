using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Xunit;

namespace Engine.Tests.Navigation;

/// <summary>Hand-worked meshes; every number in the tests below follows from these outlines and a 0.5 agent radius.</summary>
internal static class NavFixtures
{
    public const float Radius = 0.5f;
    public static readonly NavBuildSettings Settings = new(AgentRadius: Radius, AgentHeight: 2f);

    /// <summary>
    /// A 20 × 10 room with a wall from z 3 to 9.5 at x 9..11. Pulled in by the radius the room spans
    /// 0.5..19.5 × 0.5..9.5 and the wall 8.5..11.5 × 2.5..10, closing the gap above it: the only way
    /// past is below, round the corners (8.5, 2.5) and (11.5, 2.5).
    /// </summary>
    public static NavMeshData WallRoom() => Build(WalkablePolygon.Rectangle(0, 0, 20, 10) with
    {
        Holes = new[] { WalkablePolygon.RectangleOutline(9, 3, 11, 9.5f) },
    });

    /// <summary>
    /// A 30 × 10 room with the wall of <see cref="WallRoom"/> hanging from the top and a second one standing
    /// on the bottom at x 19..21, z 0.5..7, which grown spans 18.5..21.5 × 0..7.5: the walk zigzags.
    /// </summary>
    public static NavMeshData Zigzag() => Build(WalkablePolygon.Rectangle(0, 0, 30, 10) with
    {
        Holes = new[] { WalkablePolygon.RectangleOutline(9, 3, 11, 9.5f), WalkablePolygon.RectangleOutline(19, 0.5f, 21, 7) },
    });

    /// <summary>Two 9 × 10 rooms joined by a doorway x 9..11, z 4..6; pulled in by the radius the opening spans z 4.5..5.5.</summary>
    public static NavMeshData Doorway() => Build(
        WalkablePolygon.Rectangle(0, 0, 9, 10),
        WalkablePolygon.Rectangle(9, 4, 11, 6),
        WalkablePolygon.Rectangle(11, 0, 20, 10));

    /// <summary>A 20 × 10 room with nothing in it.</summary>
    public static NavMeshData OpenRoom() => Build(WalkablePolygon.Rectangle(0, 0, 20, 10));

    /// <summary>A 10 × 10 room and an island 20..30 × 0..10 that no walk reaches.</summary>
    public static NavMeshData RoomAndIsland() => Build(WalkablePolygon.Rectangle(0, 0, 10, 10), WalkablePolygon.Rectangle(20, 0, 30, 10));

    public const int BridgeArea = 3;

    /// <summary>Two 10 × 10 rooms joined by a bridge (x 10..14, z 3..7) of area <see cref="BridgeArea"/>.</summary>
    public static NavMeshData Bridge() => Build(
        WalkablePolygon.Rectangle(0, 0, 10, 10),
        WalkablePolygon.Rectangle(10, 3, 14, 7, area: BridgeArea),
        WalkablePolygon.Rectangle(14, 0, 24, 10));

    public const int MudArea = 4;

    /// <summary>A 20 × 10 room whose middle strip (x 8..12) is mud (area <see cref="MudArea"/>) below z 6 and walkable above.</summary>
    public static NavMeshData MudStrip() => Build(
        WalkablePolygon.Rectangle(0, 0, 8, 10),
        WalkablePolygon.Rectangle(8, 0, 12, 6, area: MudArea),
        WalkablePolygon.Rectangle(8, 6, 12, 10),
        WalkablePolygon.Rectangle(12, 0, 20, 10));

    private static NavMeshData Build(params WalkablePolygon[] polygons) =>
        NavMeshBuilder.FromPolygons(polygons, Settings) ?? throw new InvalidOperationException("fixture did not bake");

    public static NavPath Path(Vector3 from, Vector3 to, int mask = NavAreas.AllAreas)
    {
        var path = new NavPath();
        NavMeshService.CalculatePath(from, to, mask, path);
        return path;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Corners(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual)
    {
        Assert.True(expected.Count == actual.Count, $"expected {expected.Count} corners, got {string.Join(" ", actual)}");
        for (int i = 0; i < expected.Count; i++) Near(expected[i], actual[i]);
    }

    public static Node Surface(NavMeshData data)
    {
        // Given its data before it is enabled, so the surface never reports itself empty.
        var node = new Node("NavMesh");
        node.SetActive(false);
        node.AddComponent<NavMeshSurface>().Data = data;
        node.SetActive(true);
        return node;
    }
}
