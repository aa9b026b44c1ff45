using System.Numerics;
using Engine.Core;
using Engine.Navigation;

namespace Framework.Tests.Navigation;

/// <summary>Small baked meshes for the mover and the path queries, with a 0.5 agent radius.</summary>
internal static class NavTestMeshes
{
    public static readonly NavBuildSettings Settings = new(AgentRadius: 0.5f, AgentHeight: 2f);

    /// <summary>A 20 × 10 room with a wall at x 9..11, z 3..9.5; grown by the radius the way past is round (8.5, 2.5) and (11.5, 2.5).</summary>
    public static NavMeshData WallRoom() => Build(WalkablePolygon.Rectangle(0, 0, 20, 10) with
    {
        Holes = new[] { WalkablePolygon.RectangleOutline(9, 3, 11, 9.5f) },
    });

    /// <summary>Whether <paramref name="p"/> is inside the wall of <see cref="WallRoom"/> itself (not grown).</summary>
    public static bool InsideWall(Vector3 p) => p.X > 9 && p.X < 11 && p.Z > 3 && p.Z < 9.5f;

    /// <summary>A 30 × 10 room with one wall hanging from the top (x 9..11) and one standing on the bottom (x 19..21): the walk zigzags.</summary>
    public static NavMeshData Zigzag() => Build(WalkablePolygon.Rectangle(0, 0, 30, 10) with
    {
        Holes = new[] { WalkablePolygon.RectangleOutline(9, 3, 11, 9.5f), WalkablePolygon.RectangleOutline(19, 0.5f, 21, 7) },
    });

    public static NavMeshData Room(float minX, float minZ, float maxX, float maxZ, float height = 0f) =>
        Build(WalkablePolygon.Rectangle(minX, minZ, maxX, maxZ, height));

    public const int BridgeArea = 3;

    /// <summary>A walkable 10 × 10 room beside a 30 × 10 room of <see cref="BridgeArea"/> (x 10..40).</summary>
    public static NavMeshData TwoAreas() => Build(
        WalkablePolygon.Rectangle(0, 0, 10, 10),
        WalkablePolygon.Rectangle(10, 0, 40, 10, area: BridgeArea));

    public static NavMeshData Build(params WalkablePolygon[] polygons) =>
        NavMeshBuilder.FromPolygons(polygons, Settings) ?? throw new InvalidOperationException("test mesh did not bake");

    /// <summary>Puts the mesh in the world; the node wakes up with its data, so no error about a missing mesh is logged.</summary>
    public static Node Surface(NavMeshData data)
    {
        var node = new Node("NavMesh");
        node.SetActive(false);
        node.AddComponent<NavMeshSurface>().Data = data;
        node.SetActive(true);
        return node;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
