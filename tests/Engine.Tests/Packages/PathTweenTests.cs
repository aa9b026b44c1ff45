/*
 * Checks tweens that move a node along waypoints, and the TweenPath that turns a factor into a
 * point on the way. Some tests create a tween, set its options and advance the Host in fixed
 * steps, then compare the node's position at a known time. Others call TweenPath directly to check
 * even speed and overshoot. A tween puts the node's own position in front of the waypoints, so
 * tests that build a path or polyline themselves add Vector3.Zero first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Packages.Tweens;
using Engine.Packages.Tweens.Internal;

namespace Engine.Tests.Packages;

public class PathTweenTests : EngineTest
{
    private static readonly Vector3[] Waypoints = [new(4, 0, 0), new(4, 0, 3), new(0, 2, 3)];

    /// <summary>
    /// Projects the point onto each segment and keeps the shortest distance. The clamp holds the
    /// projection on the segment: (5, 0, 0) against (0, 0, 0) to (4, 0, 0) gives 1.25, held at 1,
    /// so the distance is 1. Neighbouring points must differ, since the length is divided by.
    /// </summary>
    private static float DistanceToPolyline(Vector3 p, IReadOnlyList<Vector3> points)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vector3 a = points[i], ab = points[i + 1] - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(PathKind.Linear)]
    [InlineData(PathKind.CatmullRom)]
    public void A_path_tween_passes_through_every_waypoint_and_ends_on_the_last(PathKind kind)
    {
        var node = new Node("mover");
        node.Transform.Position = new Vector3(0, 0, 0);
        var tween = Tweens.Path(node.Transform, Waypoints, 1f, kind);
        tween.Ease = Ease.Linear;
        var trail = new List<Vector3> { node.Transform.Position };
        tween.Updated = () => trail.Add(node.Transform.Position);
        // A thousand steps cover the 1 second. The linear way is about 11.5 long, so samples lie
        // some 0.012 apart and one falls within 0.02 of each waypoint.
        Host.Run(1000, 0.001);

        Assert.True(tween.IsKilled);
        // The end is compared exactly: the tween must land on the last waypoint, not just near it.
        Assert.Equal(Waypoints[^1], node.Transform.Position);
        foreach (var point in Waypoints)
            Assert.True(trail.Min(p => Vector3.Distance(p, point)) < 0.02f, $"{kind} misses {point}");
        // A linear path stays on its segments; a curved one leaves them between the points.
        float widest = trail.Max(p => DistanceToPolyline(p, [Vector3.Zero, .. Waypoints]));
        if (kind == PathKind.Linear) Assert.True(widest < 1e-4f);
        else Assert.True(widest > 0.05f);
    }

    [Theory]
    [InlineData(PathKind.Linear, 1)]
    [InlineData(PathKind.CatmullRom, 10)]
    [InlineData(PathKind.CatmullRom, 40)]
    public void The_path_is_read_by_distance_so_the_speed_is_even(PathKind kind, int resolution)
    {
        var path = new TweenPath([Vector3.Zero, .. Waypoints], kind, resolution);
        // 201 samples make 200 steps, which is why the expected step is the length over 200.
        var samples = Enumerable.Range(0, 201).Select(i => path.PointAt(i / 200f)).ToList();
        var steps = samples.Zip(samples.Skip(1), Vector3.Distance).ToList();
        float expected = path.Length / 200f;
        // Each equal step of the factor covers about the same distance; finer measuring evens it further.
        // Steps across the corners of a linear path cut them short, one per inner waypoint.
        float tolerance = kind == PathKind.Linear ? 1e-3f : 1f / resolution;
        // The tolerance is 10% at resolution 10 and 2.5% at 40. The linear path has four points
        // and so two inner corners, which allows two short steps; the curve is allowed none.
        int uneven = steps.Count(s => MathF.Abs(s - expected) > expected * tolerance);
        Assert.True(uneven <= (kind == PathKind.Linear ? Waypoints.Length - 1 : 0), $"{uneven} uneven steps");
        Assert.Equal(path.Length, steps.Sum(), 1);
    }

    [Fact]
    public void Overshooting_factors_run_on_past_the_ends_along_the_end_segments()
    {
        var path = new TweenPath([Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 0, 2)], PathKind.Linear, 1);
        // The path is 4 long, so 1.25 means distance 5: one unit past the end along z. Likewise
        // -0.25 lies one unit before the start along x.
        Assert.Equal(new Vector3(2, 0, 3), path.PointAt(1.25f));
        Assert.Equal(new Vector3(-1, 0, 0), path.PointAt(-0.25f));
    }

    [Fact]
    public void A_path_starts_where_the_node_stands_when_the_tween_starts_and_local_paths_follow_the_parent()
    {
        var parent = new Node("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var node = new Node("n");
        node.Transform.SetParent(parent.Transform, false);
        var tween = Tweens.LocalPath(node.Transform, [new Vector3(2, 0, 0)], 1f, PathKind.Linear);
        tween.Ease = Ease.Linear;
        tween.Delay = 0.5f;
        Host.Step(0.25);
        // The node is moved during the delay. A start taken when the tween was created would give
        // x 1 at the half-way mark instead of 0.
        node.Transform.LocalPosition = new Vector3(-2, 0, 0);
        Host.Run(3, 0.25); // starts at 0.5 s from (-2, 0, 0); half-way at 1 s
        // Local y stays 0, and the parent adds the 10.
        Assert.Equal(new Vector3(0, 10, 0), node.Transform.Position);
    }

    [Fact]
    public void Yoyo_and_incremental_loops_work_on_paths()
    {
        var node = new Node("n");
        var yoyo = Tweens.Path(node.Transform, [new Vector3(2, 0, 0)], 0.5f, PathKind.Linear);
        yoyo.Ease = Ease.Linear;
        yoyo.Loops = 2;
        yoyo.LoopMode = LoopMode.Yoyo;
        Host.Run(3, 0.25);
        // After 0.75 s the second run is half done and on its way back from x 2, so the node is at
        // 1.
        Assert.Equal(new Vector3(1, 0, 0), node.Transform.Position);

        var stepper = new Node("s");
        var walk = Tweens.Path(stepper.Transform, [new Vector3(1, 0, 0), new Vector3(1, 0, 1)], 0.5f, PathKind.Linear);
        walk.Ease = Ease.Linear;
        walk.Loops = 3;
        walk.LoopMode = LoopMode.Incremental;
        Host.Run(6, 0.25);
        // Each run starts where the last one ended and adds the whole way (1, 0, 1), so three runs
        // in 1.5 s reach (3, 0, 3).
        Assert.Equal(new Vector3(3, 0, 3), stepper.Transform.Position);
    }

    [Fact]
    public void Bad_path_arguments_are_logged_and_the_tween_still_runs()
    {
        var node = new Node("n");
        node.Transform.Position = new Vector3(1, 2, 3);
        var none = Tweens.Path(node.Transform, null!, 0.5f);
        var coarse = Tweens.Path(node.Transform, [new Vector3(0, 0, 0)], 0.5f, (PathKind)9, 0);
        // Three errors match the three bad arguments: the null list, the kind 9 and the final 0.
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
        // 0.75 s outlasts both tweens of 0.5 s, so they have to finish by themselves despite the
        // bad input.
        Host.Run(3, 0.25);
        Assert.True(none.IsKilled && coarse.IsKilled);
        Assert.Empty(Log.OfType(LogType.Exception));
    }
}
