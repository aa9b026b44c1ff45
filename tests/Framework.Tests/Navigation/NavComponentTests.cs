/*
 * Tests the two ways a NavComponent moves: along the corners of a calculated path, and along a
 * line of points fed to it one by one or as a list. Each test builds a surface, makes a unit with
 * Unit, gives it a target and steps the host at a fixed 0.02 seconds, often through
 * WalkUntilStopped. Two small behaviours at the end alter the unit's position after it moves, to
 * imitate a wall or a drag and so bring out the handling of stuck units. The path queries also
 * rely on a static robot node shared by the units, which one test destroys on purpose.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Framework.Navigation;
using static Framework.Tests.Navigation.NavTestMeshes;

namespace Framework.Tests.Navigation;

public class NavComponentTests : FrameworkTest
{
    private const double FixedStep = 0.02;

    private NavComponent Unit(Vector3 position, float speed = 5f, Node? parent = null)
    {
        var node = new Node("Unit");
        if (parent is not null) node.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // Set after parenting, so the requested position is the world position whatever the pose
        // of the parent.
        node.Transform.Position = position;
        var mover = node.AddComponent<NavComponent>();
        mover.speed = speed;
        Host.Step(FixedStep); // the first frame enables the unit's own agent
        return mover;
    }

    /// <summary>Steps until the unit stops (false when it never does), checking every position on the way.</summary>
    private bool WalkUntilStopped(NavComponent mover, int maxSteps = 2000, Action<Vector3>? check = null)
    {
        // At 0.02 seconds a step the default limit is 40 seconds of walking, or 200 units of way
        // at speed 5.
        for (int i = 0; i < maxSteps; i++)
        {
            Host.Step(FixedStep);
            // Runs before the stop test, so the position in which the unit comes to rest is
            // checked as well.
            check?.Invoke(mover.Transform.Position);
            if (mover._isStop && mover.corners.Count == 0 && mover.movelineCorners.Count == 0) return true;
        }
        return false;
    }

    [Fact]
    public void Path_move_walks_round_the_wall_and_stops_at_the_destination()
    {
        Surface(WallRoom());
        var mover = Unit(new Vector3(3, 0, 5));
        mover.SetDestination(new Vector3(17, 0, 5));
        Assert.False(mover._isStop);
        Near(new Vector3(17, 0, 5), mover.corners[^1]);

        Assert.True(WalkUntilStopped(mover, check: p => Assert.False(InsideWall(p), $"walked through the wall at {p}")));
        // The unit may halt as soon as it is within aheadStop of its target, so arrival is
        // measured against that distance plus a small rounding margin.
        Assert.True(Vector3.Distance(new Vector3(17, 0, 5), mover.Transform.Position) <= mover.aheadStop + 1e-3f);
        Assert.True(mover.remainingDistance <= mover.aheadStop + 1e-3f);
    }

    [Fact]
    public void Start_corner_within_four_of_a_wall_is_pushed_two_away_from_it()
    {
        Surface(WallRoom());
        // 1.5 from the wall's grown west side at x 8.5; every other edge is farther than 4.
        var mover = Unit(new Vector3(7, 0, 5));
        mover.SetDestination(new Vector3(15, 0, 5));
        // The push goes straight away from the wall's side: x 7 - 2 = 5, with z unchanged.
        Near(new Vector3(5, 0, 5), mover.corners[0]);
        Assert.True(WalkUntilStopped(mover));
        Near(new Vector3(15, 0, 5), mover.Transform.Position, mover.aheadStop + 1e-3f);
    }

    /// <summary>
    /// A corner stays when its count is no greater than the smallest count after it. In 3, 5, 4, 4
    /// the first 3 stays, 5 goes because a 4 follows, and 4 stays because a tie is allowed. The
    /// last corner has nothing after it and stays; an empty list gives an empty result.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 5, 4, 4 }, new[] { true, false, true, true })]
    [InlineData(new[] { 2, 2, 2 }, new[] { true, true, true })]
    [InlineData(new[] { 4, 3, 2 }, new[] { false, false, true })]
    [InlineData(new[] { 0, 3, 2 }, new[] { true, false, true })]
    [InlineData(new int[0], new bool[0])]
    public void Corner_is_kept_only_when_it_takes_no_more_corners_than_any_later_one(int[] counts, bool[] kept) =>
        Assert.Equal(kept, NavComponent.KeptCorners(counts));

    [Fact]
    public void Unsampled_destination_leaves_the_unit_unstopped_without_corners()
    {
        Surface(WallRoom());
        var mover = Unit(new Vector3(3, 0, 5));
        mover.SetDestination(new Vector3(500, 0, 5));
        Assert.Empty(mover.corners);
        Assert.False(mover._isStop);
        // With no corners to add up, the remaining distance is the straight line to the requested
        // point: 500 - 3 = 497.
        Assert.Equal(497f, mover.remainingDistance, 3);
    }

    [Fact]
    public void Blocked_path_move_re_routes_round_the_wall_without_growing_its_corners()
    {
        Surface(WallRoom());
        var mover = Unit(new Vector3(5, 0, 5));
        mover.Node.AddComponent<WallCollider>();
        // A corner straight behind the wall: the unit runs into it and must find the way round.
        mover.corners.AddRange(new[] { new Vector3(5, 0, 5), new Vector3(15, 0, 5) });
        // Corner 0 is where the unit stands, so it heads for corner 1. The state is set by hand
        // because SetDestination would route round the wall at once and the unit would never run
        // into it.
        mover.currentPathPointIndex = 1;
        mover._isStop = false;

        // Tracks the longest corner list seen during the walk. Start, two wall corners and end
        // make 4; a re-route that added to the old list instead of replacing it would exceed that.
        int most = 0;
        Assert.True(WalkUntilStopped(mover, check: _ => most = Math.Max(most, mover.corners.Count)));
        Near(new Vector3(15, 0, 5), mover.Transform.Position, mover.aheadStop + 1e-3f);
        // The two corners round the wall, once.
        Assert.Equal(4, most);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Slow_unit_walking_freely_never_counts_as_stuck(float speed)
    {
        Surface(Room(0, 0, 20, 10));
        var mover = Unit(new Vector3(2, 0, 5), speed);
        mover.SetDestination(new Vector3(4, 0, 5));
        // These speeds give steps of only 0.01, 0.02 and 0.03, which a fixed stuck distance could
        // mistake for a blocked unit. The counter has to stay at zero on each step, not just at
        // the end.
        Assert.True(WalkUntilStopped(mover, check: _ => Assert.Equal(0, mover.remainCount)));
    }

    // The unit keeps only a share of each step; it counts as stuck below 95 % of its planned move.
    [Theory]
    [InlineData(5f, 0.9f, true)]
    [InlineData(5f, 0.97f, false)]
    [InlineData(1f, 0.9f, true)]
    [InlineData(1f, 0.97f, false)]
    public void Line_move_that_falls_short_of_its_step_is_warped_onto_its_point(float speed, float share, bool warped)
    {
        Surface(Room(0, 0, 20, 10));
        var mover = Unit(new Vector3(2, 0, 5), speed);
        // The same two shares are tried at both speeds because the 95 % limit is relative: 0.9
        // falls below it and 0.97 does not, however short the step is.
        mover.Node.AddComponent<Drag>().share = share;
        var point = new Vector3(18, 0, 5);
        mover.UpdateMoveLineCorner(new List<Vector3> { point }, 0);
        Host.Run(10, FixedStep);
        // Ten steps cover at most a tenth of the way unless the unit was warped.
        Assert.Equal(warped, mover.movelineCorners.Count == 0 || Vector3.Distance(point, mover.Transform.Position) < 1f);
    }

    [Fact]
    public void Pinned_line_move_is_warped_onto_its_point_and_counts_it_reached()
    {
        Surface(WallRoom());
        var mover = Unit(new Vector3(5, 0, 5));
        mover.Node.AddComponent<WallCollider>();
        mover.UpdateMoveLineCorner(new List<Vector3> { new Vector3(15, 0, 5) }, 0);
        Assert.True(WalkUntilStopped(mover, maxSteps: 200));
        // The wall holds the unit at x 8.9, so only a warp can bring it to x 15. It lands on the
        // point itself, so no aheadStop margin is allowed here.
        Near(new Vector3(15, 0, 5), mover.Transform.Position);
        Assert.Equal(1, mover.movelineIndex);
    }

    [Fact]
    public void Line_move_counts_points_up_to_255()
    {
        Surface(Room(0, 0, 20, 10));
        var mover = Unit(new Vector3(2, 0, 5));
        // Four more points would bring the index to 257. It has to end at 255, neither passing
        // that value nor wrapping round to 1.
        mover.movelineIndex = 253;
        foreach (var x in new[] { 2.5f, 3f, 3.5f, 4f }) mover.SetMoveLineDestination(new Vector3(x, 0, 5), 5f);
        Assert.True(WalkUntilStopped(mover));
        Assert.Equal(255, mover.movelineIndex);
        Assert.Equal(0f, mover.remainingDistance);
    }

    [Fact]
    public void Line_point_far_from_the_walkable_area_is_not_appended_but_the_speed_changes()
    {
        Surface(TwoAreas());
        var mover = Unit(new Vector3(2, 0, 5), speed: 1f);
        mover.SetMoveLineDestination(new Vector3(35, 0, 5), 3f); // on area 3, 25 from the walkable area
        Assert.Empty(mover.movelineCorners);
        Assert.Equal(3f, mover.speed);
        // The refused point still sets the remaining distance, as the straight line from x 2 to x
        // 35.
        Assert.Equal(33f, mover.remainingDistance, 3);
    }

    [Fact]
    public void Empty_line_update_clears_the_line_without_stopping()
    {
        Surface(Room(0, 0, 20, 10));
        var mover = Unit(new Vector3(2, 0, 5));
        mover.SetDestination(new Vector3(10, 0, 5));
        // An empty list drops the path corners left by SetDestination too, and the remaining
        // distance falls to 0, yet the stop flag stays unset.
        mover.UpdateMoveLineCorner(new List<Vector3>(), 0);
        Assert.Empty(mover.corners);
        Assert.False(mover._isStop);
        Assert.Equal(0f, mover.remainingDistance);
    }

    [Fact]
    public void Move_line_stops_where_the_straight_line_meets_the_wall()
    {
        Surface(WallRoom());
        var mover = Unit(new Vector3(5, 0, 5));
        mover.MoveLine(new Vector3(15, 0, 5), 4f);
        Assert.Equal(4f, mover.speed);
        // MoveLine does not look for a way round: the line from x 5 to x 15 is cut at x 8.5, the
        // wall's grown west side, and that becomes the last corner.
        Near(new Vector3(8.5f, 0, 5), mover.corners[^1]);
        Assert.True(WalkUntilStopped(mover));
        Near(new Vector3(8.5f, 0, 5), mover.Transform.Position, mover.aheadStop + 1e-3f);
    }

    [Fact]
    public void Move_line_without_a_path_leaves_the_unit_where_it_is()
    {
        Surface(WallRoom());
        var mover = Unit(new Vector3(5, 0, 5));
        mover.MoveLine(new Vector3(500, 0, 500), 4f);
        Assert.Empty(mover.corners);
        // At speed 4 ten steps would carry a moving unit 0.8 away, enough to show.
        Host.Run(10, FixedStep);
        Near(new Vector3(5, 0, 5), mover.Transform.Position);
    }

    [Fact]
    public void Predicted_positions_run_from_the_unit_toward_each_corner_and_stop_at_15()
    {
        Surface(Room(0, 0, 20, 10));
        var mover = Unit(new Vector3(2, 0, 5), speed: 1f);
        // Corner 1 is 0.11 away, which at 0.02 a step gives six points, x 2.00 to 2.10. The points
        // for corner 2 start from the unit again, not from corner 1, so they run straight along z,
        // and the limit of 15 leaves room for nine of them.
        mover.corners.AddRange(new[] { new Vector3(2, 0, 5), new Vector3(2.11f, 0, 5), new Vector3(2, 0, 9) });
        mover.currentPathPointIndex = 1;

        var points = mover.GetPath(); // one step is 0.02 long
        Assert.Equal(15, points.Length);
        for (int j = 0; j < 6; j++) Near(new Vector3(2 + 0.02f * j, 0, 5), points[j]);
        for (int j = 0; j < 9; j++) Near(new Vector3(2, 0, 5 + 0.02f * j), points[6 + j]);
    }

    [Fact]
    public void Positions_toward_a_point_end_at_or_one_step_past_it()
    {
        Surface(Room(0, 0, 20, 10));
        var mover = Unit(new Vector3(2, 0, 5), speed: 1f);
        var points = mover.GetPathByPos(new Vector3(3, 0, 5));
        // One unit at 0.02 a step is 50 points, or 51 when rounding leaves the fiftieth just
        // short. Unlike GetPath, the list begins one step ahead of the unit, at x 2.02.
        Assert.InRange(points.Length, 50, 51);
        Near(new Vector3(2.02f, 0, 5), points[0]);
        Assert.InRange(points[^1].X, 3f - 1e-4f, 3.02f + 1e-4f);
    }

    /// <summary>
    /// A step of zero length gets no nearer to the corner, and with NaN no less-than or
    /// greater-than test holds, so stepping on until the corner is reached could not end. Both must
    /// give an empty result.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void Predictions_with_no_step_length_are_empty(float speed)
    {
        Surface(Room(0, 0, 20, 10));
        var mover = Unit(new Vector3(2, 0, 5), speed);
        mover.corners.AddRange(new[] { new Vector3(2, 0, 5), new Vector3(8, 0, 5) });
        Assert.Empty(mover.GetPathByPos(new Vector3(8, 0, 5)));
        Assert.Empty(mover.GetPath());
    }

    [Fact]
    public void Shared_robot_is_created_again_after_it_was_destroyed()
    {
        Surface(WallRoom());
        var units = new Node("Units");
        var first = Unit(new Vector3(3, 0, 5), parent: units);
        // The robot is static and outlives the call that made it, so the tests ask
        // EngineObject.Alive: a destroyed node can still be referenced.
        var robot = NavComponent.robot!;
        Assert.Equal("Robot", robot.Name);
        Assert.Same(units.Transform, robot.Transform.Parent);

        EngineObject.DestroyImmediate(robot);
        var second = Unit(new Vector3(4, 0, 5), parent: units);
        Assert.True(EngineObject.Alive(NavComponent.robot));
        Assert.NotSame(robot, NavComponent.robot);

        // A path request finds the robot too, even before another unit is made.
        EngineObject.DestroyImmediate(NavComponent.robot);
        first.SetDestination(new Vector3(17, 0, 5));
        Assert.True(EngineObject.Alive(NavComponent.robot));
        Assert.Contains(first.corners, c => c.Z < 3); // round the wall
        // The unit keeps the agent on its own node, distinct from the one used for path queries on
        // the robot.
        Assert.Same(second.navMeshAgent, second.Node.GetComponent<NavAgent>());
    }

    [Fact]
    public void Agent_properties_reach_the_units_own_agent()
    {
        Surface(WallRoom());
        var mover = Unit(new Vector3(3, 0, 5));
        Assert.True(mover.enabled);
        mover.baseOffset = 0.25f;
        mover.stoppingDistance = 1.5f;
        mover.obstacleAvoidanceType = NavAvoidance.None;
        Assert.Equal(0.25f, mover.navMeshAgent.BaseOffset);
        Assert.Equal(1.5f, mover.navMeshAgent.StoppingDistance);
        Assert.Equal(NavAvoidance.None, mover.navMeshAgent.AvoidanceType);
        Assert.False(mover.navMeshAgent.AutoRepath);
        mover.enabled = false;
        Assert.False(mover.navMeshAgent.Enabled);
        // With its agent disabled the unit reports no path corners and a zero destination instead
        // of failing.
        Assert.Empty(mover.pathCorners);
        Assert.Equal(Vector3.Zero, mover.destination);
    }

    /// <summary>Stands in for the wall's collider: a unit reaching into the wall is put back on its west side, 0.1 short of it.</summary>
    private sealed class WallCollider : Behaviour
    {
        private const float StopX = 8.9f;

        protected internal override void FixedUpdate()
        {
            var p = Transform.Position;
            // The band starts just past StopX, so a unit that was put back is not moved again. It
            // covers z 3 to 9.5 only, which leaves the way round the wall at z 2.5 open.
            if (p.X > StopX && p.X < 11 && p.Z > 3 && p.Z < 9.5f) Transform.Position = p with { X = StopX };
        }
    }

    /// <summary>Lets the unit keep only <see cref="share"/> of every step it walks (warps are left alone).</summary>
    private sealed class Drag : Behaviour
    {
        /// <summary>
        /// Tells a walked step from a warp: at speed 5 a step is 0.1 long, while the warps in these
        /// tests cover many units.
        /// </summary>
        private const float LongestStep = 0.5f;
        public float share = 1f;
        /// <summary>
        /// Null until the first FixedUpdate, which therefore only records the position and shortens
        /// nothing.
        /// </summary>
        private Vector3? _previous;

        protected internal override void FixedUpdate()
        {
            var p = Transform.Position;
            // With a share of 0.9 a step of 0.1 becomes 0.09. The shortened position is also what
            // gets stored, so the next step is measured from where the unit really stands.
            if (_previous is { } previous && Vector3.Distance(previous, p) <= LongestStep) Transform.Position = p = previous + share * (p - previous);
            _previous = p;
        }
    }
}
