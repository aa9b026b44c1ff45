/*
 * Tests the static path queries of NavMeshUtil: raw and checked paths, smoothing, reachability and
 * height. Paths are calculated with a robot node that is kept between calls, so some tests make
 * several queries in a row or destroy the robot to show that old state does not leak into the next
 * answer. A surface must be built before any query, and the robot is placed under the
 * GameLuach/Unit folder when that exists.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Framework.Navigation;
using static Framework.Tests.Navigation.NavTestMeshes;

namespace Framework.Tests.Navigation;

public class NavMeshUtilTests : FrameworkTest
{
    private static readonly Vector3 Start = new(5, 0, 5);
    private static readonly Vector3 End = new(15, 0, 5);

    private static Node UnitFolder()
    {
        var game = new Node("GameLuach");
        var units = new Node("Unit");
        units.Transform.SetParent(game.Transform, keepWorldPose: false);
        return units;
    }

    [Fact]
    public void Path_without_the_check_is_the_meshs_corners()
    {
        Surface(WallRoom());
        var path = NavMeshUtil.GetPath(Start, End, needCheck: false);
        // The wall's corners appear here grown by the agent's clearance: the path bends at x 8.5
        // and 11.5, both at z 2.5.
        var expected = new[] { Start, new Vector3(8.5f, 0, 2.5f), new Vector3(11.5f, 0, 2.5f), End };
        Assert.Equal(expected.Length, path.Length);
        for (int i = 0; i < expected.Length; i++) Near(expected[i], path[i]);
    }

    [Fact]
    public void Checked_path_keeps_off_the_wall_and_still_joins_start_and_end()
    {
        Surface(WallRoom());
        var path = NavMeshUtil.GetPath(Start, End, needCheck: true);
        Near(Start, path[0]);
        Near(End, path[^1]);
        // The corners at the wall were pushed 2 into the room.
        Assert.DoesNotContain(path, p => Vector3.Distance(p, new Vector3(8.5f, 0, 2.5f)) < 1.9f);
        Assert.All(path, p => Assert.False(InsideWall(p), $"{p} is inside the wall"));
    }

    [Fact]
    public void Checked_straight_path_smooths_to_its_two_ends()
    {
        Surface(Room(0, 0, 20, 10));
        var path = NavMeshUtil.GetPath(new Vector3(2, 0, 5), new Vector3(18, 0, 5), needCheck: true);
        // Nothing blocks the view between the ends, so smoothing leaves no point between them.
        Assert.Equal(2, path.Length);
        Near(new Vector3(18, 0, 5), path[1]);
    }

    [Fact]
    public void Smoothing_keeps_a_last_visible_point_at_the_world_origin()
    {
        // An L round a block whose grown corner is at (0.5, 0.5): A sees the origin, the origin sees B, A does not see B.
        Surface(Build(new WalkablePolygon(new[] { new Vector2(-10, -10), new Vector2(10, -10), new Vector2(10, 1), new Vector2(1, 1), new Vector2(1, 10), new Vector2(-10, 10) })));
        var a = new Vector3(-5, 0, 5);
        var b = new Vector3(8, 0, 0.2f);
        // The origin equals the default Vector3, so it must not be taken for "no visible point
        // yet". The line from A to B cuts through the block, so the origin has to stay in the
        // result; B stands twice at its end.
        var smooth = NavMeshUtil.Smooth(new List<Vector3> { a, Vector3.Zero, b });
        Assert.Equal(new[] { a, Vector3.Zero, b, b }, smooth);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_path_gives_an_empty_array(bool needCheck)
    {
        Surface(WallRoom());
        Assert.Empty(NavMeshUtil.GetPath(Start, new Vector3(500, 0, 500), needCheck));
        // This query succeeds and leaves the robot on the mesh, so the next one would find a path
        // if it ignored the failed warp.
        Assert.NotEmpty(NavMeshUtil.GetPath(Start, End, needCheck));
        // A start the robot cannot be warped to must not reuse where the last query left it.
        Assert.Empty(NavMeshUtil.GetPath(new Vector3(500, 0, 5), End, needCheck));
    }

    [Theory]
    [InlineData(5f, 0f, 5f, true)]
    [InlineData(5f, 0f, 14f, true)] // 4 from the walkable area
    [InlineData(35f, 0f, 5f, false)] // on area 3 only
    [InlineData(-20f, 0f, 5f, false)] // farther than 10
    public void Can_move_only_near_the_walkable_area(float x, float y, float z, bool expected)
    {
        Surface(TwoAreas());
        // The mesh is searched up to 10 away, but only its walkable area counts. The point at x 35
        // lies on the mesh, yet the walkable area is 25 away from it.
        Assert.Equal(expected, NavMeshUtil.CanMoveToPos(new Vector3(x, y, z)));
    }

    [Fact]
    public void Height_is_where_an_agent_stands_and_the_given_one_off_the_mesh()
    {
        Surface(Room(0, 0, 20, 10, height: 2f));
        UnitFolder();
        // The query is made at y 0 and returns the floor's height, 2. Off the mesh there is
        // nothing to stand on, so the y passed in, 7, comes back.
        Assert.Equal(2f, NavMeshUtil.GetPosY(new Vector3(5, 0, 5)), 4);
        Assert.Equal(7f, NavMeshUtil.GetPosY(new Vector3(500, 7, 500)), 4);
    }

    [Fact]
    public void Robot_lives_under_the_unit_folder_and_is_made_again_after_it_goes()
    {
        Surface(WallRoom());
        var units = UnitFolder();
        NavMeshUtil.GetPosY(Start);
        var robot = NavMeshUtil.robot!;
        Assert.Equal("Robot", robot.Name);
        Assert.Same(units.Transform, robot.Transform.Parent);

        // Destroys the root of the folder, and the robot below it goes too. The next path query
        // has to make a new robot and find the replacement folder by itself.
        EngineObject.DestroyImmediate(units.Transform.Parent!.Node);
        var replacement = UnitFolder();
        Assert.NotEmpty(NavMeshUtil.GetPath(Start, End, needCheck: false));
        Assert.True(EngineObject.Alive(NavMeshUtil.robot));
        Assert.Same(replacement.Transform, NavMeshUtil.robot!.Transform.Parent);
    }
}
