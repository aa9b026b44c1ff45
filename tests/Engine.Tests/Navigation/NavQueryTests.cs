/*
 * Checks the path, nearest point, edge and ray queries of NavMeshService on small fixture meshes
 * with known coordinates. A test first calls Surface to put a mesh into the service, since the
 * queries are static and search what is registered there. It then compares the status, corners or
 * hit with positions worked out by hand. The area tests repeat a query with another mask or filter
 * on the same mesh to show that the difference comes from the areas.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Xunit;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavQueryTests : EngineTest
{
    /// <summary>
    /// The first and last corner of a row double as start and goal; those between are the expected
    /// turns. In WallRoom the walk drops from z 8 to 2.5, passes the wall's end from x 8.5 to 11.5
    /// and climbs back.
    /// </summary>
    public static TheoryData<string, Vector3[]> WalledPaths => new()
    {
        { nameof(NavFixtures.WallRoom), new[] { new Vector3(2, 0, 8), new Vector3(8.5f, 0, 2.5f), new Vector3(11.5f, 0, 2.5f), new Vector3(18, 0, 8) } },
        { nameof(NavFixtures.Zigzag), new[] { new Vector3(2, 0, 8), new Vector3(8.5f, 0, 2.5f), new Vector3(11.5f, 0, 2.5f),
            new Vector3(18.5f, 0, 7.5f), new Vector3(21.5f, 0, 7.5f), new Vector3(28, 0, 2) } },
    };

    [Fact]
    public void A_path_between_two_rooms_goes_through_the_doorway()
    {
        NavFixtures.Surface(NavFixtures.Doorway());
        var path = NavFixtures.Path(new Vector3(2, 0, 1), new Vector3(18, 0, 9));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        var corners = path.Corners;
        NavFixtures.Near(new Vector3(2, 0, 1), corners[0]);
        NavFixtures.Near(new Vector3(18, 0, 9), corners[^1]);
        // Every leg that crosses the doorway's middle crosses it inside the opening, and the walk turns there.
        bool crossed = false;
        for (int i = 1; i < corners.Count; i++)
        {
            var (a, b) = (corners[i - 1], corners[i]);
            // A positive product means both ends lie on the same side of x = 10. Ends at x 2 and 9
            // give (-8) * (-1) = 8, so that leg is skipped.
            if ((a.X - 10) * (b.X - 10) > 0) continue;
            // t is the share of the leg walked when it reaches x = 10, and z is the height of the
            // crossing on the plan at that share.
            float t = (10 - a.X) / (b.X - a.X);
            float z = a.Z + (b.Z - a.Z) * t;
            Assert.InRange(z, 4.5f - 1e-3f, 5.5f + 1e-3f);
            crossed = true;
        }
        // Without this the test would pass for a path whose legs all stay on one side, as the loop
        // would check nothing.
        Assert.True(crossed);
        // The straight line also meets x = 10 at z = 1 + 8 * 0.5 = 5, inside the opening, so the
        // crossing check alone would not notice a missing turn.
        Assert.True(corners.Count >= 3, "the straight line from corner to corner leaves the rooms, so the walk must turn");
    }

    [Theory]
    [MemberData(nameof(WalledPaths))]
    public void Path_turns_exactly_at_the_wall_corners_grown_by_the_radius(string fixture, Vector3[] corners)
    {
        // Names other than Zigzag fall through to WallRoom, so a row for a further fixture needs
        // its own case here.
        Surface(fixture == nameof(NavFixtures.Zigzag) ? Zigzag() : WallRoom());
        var path = Path(corners[0], corners[^1]);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Corners(corners, path.Corners);
    }

    [Fact]
    public void Path_in_the_open_is_a_straight_line_and_its_corners_are_the_callers()
    {
        Surface(WallRoom());
        // At z 1 the line passes below the grown wall, which reaches down to z 2.5.
        var path = Path(new Vector3(2, 0, 1), new Vector3(18, 0, 1));
        Corners(new[] { new Vector3(2, 0, 1), new Vector3(18, 0, 1) }, path.Corners);
        // The write must stick in the path's own collection; a Corners property that built a fresh
        // copy on each read would lose it.
        path.Corners[1] = new Vector3(5, 0, 5);
        Assert.Equal(new Vector3(5, 0, 5), path.Corners[1]);
    }

    [Fact]
    public void Unreachable_island_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        Surface(RoomAndIsland());
        var path = new NavPath();
        // A goal that can't be reached still returns true. The walk then ends at x 9.5, the
        // reachable point nearest to the island.
        Assert.True(NavMeshService.CalculatePath(new Vector3(2, 0, 5), new Vector3(25, 0, 5), NavAreas.AllAreas, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Corners(new[] { new Vector3(2, 0, 5), new Vector3(9.5f, 0, 5) }, path.Corners);
    }

    [Fact]
    public void Start_off_the_mesh_is_invalid_and_leaves_no_corners()
    {
        Surface(RoomAndIsland());
        var path = Path(new Vector3(2, 0, 5), new Vector3(5, 0, 5));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The same path object is reused on purpose: it still holds the corners of the first
        // query, and the failed one has to clear them.
        Assert.False(NavMeshService.CalculatePath(new Vector3(100, 0, 100), new Vector3(5, 0, 5), NavAreas.AllAreas, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
    }

    [Theory]
    [InlineData(NavAreas.AllAreas, NavPathStatus.Complete, 20f)]
    [InlineData(1 << NavAreas.Walkable, NavPathStatus.Partial, 10f)] // the walkable room reaches into the bridge mouth
    [InlineData((1 << NavAreas.Walkable) | (1 << BridgeArea), NavPathStatus.Complete, 20f)]
    public void Area_mask_decides_whether_the_bridge_may_be_crossed(int mask, NavPathStatus status, float endX)
    {
        Surface(Bridge());
        var path = Path(new Vector3(4, 0, 5), new Vector3(20, 0, 5), mask);
        Assert.Equal(status, path.Status);
        // Without the bridge's bit the goal is out of reach, but the start is on allowed ground,
        // so the result is Partial and ends at x 10 instead of being Invalid.
        Near(new Vector3(endX, 0, 5), path.Corners[^1]);
    }

    [Fact]
    public void Area_costs_of_the_filter_send_the_path_round_costly_ground()
    {
        Surface(MudStrip());
        var from = new Vector3(2, 0, 3);
        var to = new Vector3(18, 0, 3);
        var path = new NavPath();
        var filter = new NavQueryFilter();
        Assert.True(NavMeshService.CalculatePath(from, to, filter, path));
        // The way round by (8, 6) and (12, 6) measures 6.7 + 4 + 6.7 = 17.4 against 16 straight
        // ahead, so with the filter's starting costs the straight line wins.
        Corners(new[] { from, to }, path.Corners);

        filter.SetAreaCost(MudArea, 10);
        Assert.True(NavMeshService.CalculatePath(from, to, filter, path));
        Corners(new[] { from, new Vector3(8, 0, 6), new Vector3(12, 0, 6), to }, path.Corners);

        // A cost below 1 is refused with an error and the earlier 10 stays in force.
        filter.SetAreaCost(MudArea, 0.5f);
        Assert.True(Log.Contains("at least 1", LogType.Error));
        Assert.Equal(10, filter.GetAreaCost(MudArea));
    }

    /// <summary>
    /// From (5, 0, -3) the mesh begins at z 0.5, so a limit of 2 misses it and 5 reaches it. From
    /// (10, 0, 5) the points at x 8.5 and 11.5 are equally near; the last row also fixes that the
    /// left one is returned.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 5, 2, true, 5, 0, 5)]        // above the floor
    [InlineData(5, 0, -3, 2, false, 0, 0, 0)]      // 3.5 from the pulled-in edge
    [InlineData(5, 0, -3, 5, true, 5, 0, 0.5f)]
    [InlineData(10, 0, 5, 1, false, 0, 0, 0)]      // inside the wall, 1.5 from its grown sides
    [InlineData(10, 0, 5, 2, true, 8.5f, 0, 5)]
    public void Sampling_finds_the_nearest_point_within_the_distance(float x, float y, float z, float maxDistance, bool found, float ex, float ey, float ez)
    {
        Surface(WallRoom());
        Assert.Equal(found, NavMeshService.FindNearestPoint(new Vector3(x, y, z), maxDistance, NavAreas.AllAreas, out var hit));
        // Rows that find nothing carry no meaningful expected point, so the comparison stops here.
        if (!found) return;
        Near(new Vector3(ex, ey, ez), hit.Position);
        // The distance is measured in three dimensions: the first row's probe is 1 above the floor
        // and gets 1, not 0.
        Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.Position), hit.Distance, 3);
    }

    [Fact]
    public void Sampling_keeps_to_the_areas_of_the_mask_and_the_filter()
    {
        Surface(Bridge());
        var onBridge = new Vector3(12, 0, 5);
        Assert.True(NavMeshService.FindNearestPoint(onBridge, 0.1f, NavAreas.MaskOf(BridgeArea), out var hit));
        Assert.Equal(BridgeArea, hit.Area);
        // The nearest walkable point is at x 10, which is 2 away. A limit of 1 therefore fails,
        // while 3 succeeds below.
        Assert.False(NavMeshService.FindNearestPoint(onBridge, 1f, 1 << NavAreas.Walkable, out _));
        // The filter carries its own mask, so this overload takes no mask argument.
        var filter = new NavQueryFilter { AreaMask = 1 << NavAreas.Walkable };
        Assert.True(NavMeshService.FindNearestPoint(onBridge, 3f, filter, out hit));
        Assert.Equal(NavAreas.Walkable, hit.Area);
        Near(new Vector3(10, 0, 5), hit.Position);
    }

    [Theory]
    [InlineData(7, 6, 8.5f, 6, -1, 0, 1.5f)]     // the wall's hole, grown: normal points away from the wall
    [InlineData(5, 1.5f, 5, 0.5f, 0, 1, 1f)]     // the room's outer edge
    [InlineData(10.5f, 2, 10.5f, 2.5f, 0, -1, 0.5f)] // just under the wall
    public void Closest_edge_reports_point_distance_and_inward_normal(float x, float z, float ex, float ez, float nx, float nz, float distance)
    {
        Surface(WallRoom());
        // The grown wall counts as an edge just like the outer border. (10.5, 2) is 0.5 from the
        // wall's edge at z 2.5 and 1.5 from the border at z 0.5, so the wall wins.
        Assert.True(NavMeshService.FindClosestEdge(new Vector3(x, 0, z), NavAreas.AllAreas, out var hit));
        Near(new Vector3(ex, 0, ez), hit.Position);
        Near(new Vector3(nx, 0, nz), hit.Normal);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void Ray_cast_stops_where_the_line_leaves_the_mesh()
    {
        Surface(WallRoom());
        // True means the line was blocked. It runs from x 2 to the grown wall at 8.5, hence the
        // distance of 6.5.
        Assert.True(NavMeshService.Raycast(new Vector3(2, 0, 8), new Vector3(18, 0, 8), NavAreas.AllAreas, out var hit));
        Near(new Vector3(8.5f, 0, 8), hit.Position);
        Near(new Vector3(-1, 0, 0), hit.Normal);
        Assert.Equal(6.5f, hit.Distance, 3);

        Assert.False(NavMeshService.Raycast(new Vector3(2, 0, 1), new Vector3(18, 0, 1), NavAreas.AllAreas, out hit));
        // On a clear line the result is false and the hit holds the end of the line.
        Near(new Vector3(18, 0, 1), hit.Position);
    }

    [Fact]
    public void Ray_cast_is_blocked_by_areas_outside_the_mask()
    {
        Surface(Bridge());
        // Passing from walkable ground onto the bridge does not block the ray by itself; it is the
        // mask in the next call that stops it at x 10.
        Assert.False(NavMeshService.Raycast(new Vector3(4, 0, 5), new Vector3(20, 0, 5), NavAreas.AllAreas, out _));
        Assert.True(NavMeshService.Raycast(new Vector3(4, 0, 5), new Vector3(20, 0, 5), 1 << NavAreas.Walkable, out var hit));
        Near(new Vector3(10, 0, 5), hit.Position);
    }

    [Fact]
    public void Disabling_the_surface_takes_its_mesh_away()
    {
        var node = Surface(WallRoom());
        // Finding the point first proves that the mesh was registered, so the miss below is due to
        // the node being switched off.
        Assert.True(NavMeshService.FindNearestPoint(new Vector3(5, 0, 5), 1, NavAreas.AllAreas, out _));
        node.SetActive(false);
        Assert.False(NavMeshService.FindNearestPoint(new Vector3(5, 0, 5), 1, NavAreas.AllAreas, out _));
        Assert.Empty(NavMeshService.Meshes);
    }
}
