/*
 * Checks the ring of walls that NavMeshRingObstacle carves into the navigation mesh round its
 * node. Ring builds a wide floor and the obstacle on it, PathOut asks for a path from the centre,
 * and the path status then tells whether the ring is closed. Surface has to come first, since the
 * walls carve the mesh and the queries run on it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Framework.Navigation;
using static Framework.Tests.Navigation.NavTestMeshes;

namespace Framework.Tests.Navigation;

public class NavMeshRingObstacleTests : FrameworkTest
{
    private static readonly Vector3 Centre = new(50, 0, 0);

    private static NavMeshRingObstacle Ring()
    {
        // The floor reaches 80 from the centre on each side. The largest ring has radius 3.5 * 20
        // = 70 and its target lies 5 farther out, so the target is still on the mesh and only the
        // walls can block the path.
        Surface(Room(-30, -80, 130, 80));
        var node = new Node("Ring");
        node.Transform.Position = Centre;
        return node.AddComponent<NavMeshRingObstacle>();
    }

    private static Vector3 Around(float angleDegrees, float distance)
    {
        float a = angleDegrees * MathF.PI / 180f;
        // Sine goes to x and cosine to z, so angle 0 points along +z and 90 along +x. This matches
        // the yaw of the walls, which lets the same angle serve for position and rotation.
        return Centre + distance * new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    private static NavPath PathOut(Vector3 to)
    {
        var path = new NavPath();
        NavMeshService.CalculatePath(Centre, to, NavAreas.AllAreas, path);
        return path;
    }

    [Fact]
    public void Ring_is_36_carving_walls_tangent_to_the_circle_under_the_obstacle_node()
    {
        var ring = Ring();
        Assert.Equal(NavMeshRingObstacle.SPLIT_CNT, ring.templateList.Count);
        Assert.Equal("Obstacle", ring.pool!.Name);
        Assert.Same(ring.Transform, ring.pool.Transform.Parent);
        for (int i = 0; i < ring.templateList.Count; i++)
        {
            var wall = ring.templateList[i].Transform;
            Assert.Same(ring.pool.Transform, wall.Parent);
            Near(Around(10 * i, 20), wall.Position);
            Assert.Equal(10f * i, wall.EulerAngles.Y, 2);
        }
        // Only the walls carve: the template sits nowhere in the mesh.
        Assert.Equal(NavMeshRingObstacle.SPLIT_CNT, Node.FindActiveComponents<NavBoxObstacle>().Count);
    }

    [Fact]
    public void Nothing_is_carved_at_the_world_origin()
    {
        Ring();
        var path = new NavPath();
        NavMeshService.CalculatePath(new Vector3(0, 0, -3), new Vector3(0, 0, 3), NavAreas.AllAreas, path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Two corners mean a straight, unhindered path. The ring is centred on x 50, so anything
        // carved here would come from a wall or template left at the origin.
        Assert.Equal(2, path.Corners.Count);
    }

    // Angle 0 heads at a wall's middle, 5 between two walls, where a gap would open.
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(null, 5f)]
    [InlineData(1f, 5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(3f, 0f)]
    [InlineData(3f, 5f)]
    [InlineData(3.5f, 5f)] // walls of the usual width would leave gaps here
    public void No_path_crosses_the_ring(float? scale, float angle)
    {
        var ring = Ring();
        if (scale is { } s) ring.ResetRadius(s);
        // The radius field keeps its unscaled value after ResetRadius, so the real radius is the
        // product, such as 20 * 0.5 = 10.
        float ringRadius = ring.radius * (scale ?? 1f);

        var outside = PathOut(Around(angle, ringRadius + 5));
        // A partial path ends at the reachable spot nearest the target, so its last corner shows
        // how far out one can get.
        Assert.Equal(NavPathStatus.Partial, outside.Status);
        Assert.True(Vector3.Distance(Centre, outside.Corners[^1]) < ringRadius, $"got out to {outside.Corners[^1]}");
        Assert.Equal(NavPathStatus.Complete, PathOut(Around(angle, ringRadius - 3)).Status);
    }

    [Fact]
    public void Reset_radius_scales_from_the_original_radius_each_time()
    {
        var ring = Ring();
        ring.ResetRadius(2f);
        ring.ResetRadius(0.5f);
        Assert.Equal(20f, ring.radius);
        // 20 * 0.5 = 10; scaling the already doubled radius would have given 20.
        Near(Around(0, 10), ring.templateList[0].Transform.Position);
    }

    [Fact]
    public void Bad_scale_is_refused_with_an_error()
    {
        var ring = Ring();
        ring.ResetRadius(float.NaN);
        Assert.True(Log.Contains("NavMeshRingObstacle", LogType.Error));
        Near(Around(0, 20), ring.templateList[0].Transform.Position);
    }
}
