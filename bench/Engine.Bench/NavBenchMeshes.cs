using System.Numerics;
using Engine.Core;
using Engine.Navigation;

namespace Engine.Bench;

/// <summary>The meshes of the navigation benchmarks and random walkable points on them.</summary>
internal static class NavBenchMeshes
{
    public const float Side = 200f;

    /// <summary>A <see cref="Side"/>-square room with a grid of <paramref name="pillarsPerSide"/>² square pillars, 2 wide, evenly spread.</summary>
    public static NavMeshData PillarField(int pillarsPerSide)
    {
        var holes = new List<IReadOnlyList<Vector2>>();
        float pitch = Side / (pillarsPerSide + 1);
        for (int i = 1; i <= pillarsPerSide; i++)
        for (int j = 1; j <= pillarsPerSide; j++)
            holes.Add(WalkablePolygon.RectangleOutline(i * pitch - 1, j * pitch - 1, i * pitch + 1, j * pitch + 1));
        var room = WalkablePolygon.Rectangle(0, 0, Side, Side) with { Holes = holes };
        return NavMeshBuilder.FromPolygons(new[] { room }) ?? throw new InvalidOperationException("benchmark mesh did not bake");
    }

    public static void AddSurface(NavMeshData data)
    {
        var node = new Node("NavMesh");
        node.SetActive(false);
        node.AddComponent<NavMeshSurface>().Data = data;
        node.SetActive(true);
    }

    /// <summary>Mesh points near uniformly random points of the room, the same on every run.</summary>
    public static Vector3[] RandomPoints(int count, int seed)
    {
        var random = new Random(seed);
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var wanted = new Vector3((float)random.NextDouble() * Side, 0, (float)random.NextDouble() * Side);
            points[i] = NavMeshService.FindNearestPoint(wanted, 5f, NavAreas.AllAreas, out var hit) ? hit.Position : throw new InvalidOperationException($"no mesh near {wanted}");
        }
        return points;
    }
}
