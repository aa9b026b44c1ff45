/*
 * Checks that box obstacles cut holes in a baked navigation mesh and that the holes follow the box
 * when it is moved, scaled, turned, cloned or destroyed. Each test bakes a room, places boxes,
 * then queries NavMeshService by path or raycast. No frame is run between a change and the next
 * query, so the query itself must see the current obstacles. Raycast returns true when something
 * blocks the straight walk, with the stopping point in hit.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Xunit;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

/// <summary>A 2 × 2 box at (10, 5) in the open room, grown by the radius, spans 8.5..11.5 × 3.5..6.5.</summary>
public class NavCarvingTests : EngineTest
{
    /// <summary>
    /// Both ends lie at z 5, so the straight line runs through the middle of a box at (10, 0, 5). A
    /// clear line gives a path of just two corners, the ends themselves.
    /// </summary>
    private static readonly Vector3 From = new(2, 0, 5), To = new(18, 0, 5);

    private static Node Box(Vector3 at)
    {
        var node = new Node("Box");
        node.Transform.Position = at;
        node.AddComponent<NavBoxObstacle>().Size = new Vector3(2, 2, 2);
        return node;
    }

    /// <summary>
    /// Four corners mean start, two corners of the grown box on one side, and end. The x values
    /// hold only for a box 2 wide centred on x 10.
    /// </summary>
    private static void AssertDetour(NavPath path, float sideZ)
    {
        Assert.Equal(4, path.Corners.Count);
        Near(new Vector3(8.5f, 0, sideZ), path.Corners[1]);
        Near(new Vector3(11.5f, 0, sideZ), path.Corners[2]);
    }

    private static float Side(NavPath path) => path.Corners[1].Z;

    [Fact]
    public void Path_detours_round_a_carved_box_and_removing_it_restores_the_mesh()
    {
        var surface = Surface(OpenRoom()).GetComponent<NavMeshSurface>()!;
        // Taken before any box exists, so the comparison at the end proves that removal leaves no
        // extra polygons from the cutting.
        int baked = surface.Instance!.PolygonCount;
        Assert.Equal(2, Path(From, To).Corners.Count);

        var box = Box(new Vector3(10, 0, 5));
        var path = Path(From, To);
        // Room and box are both symmetric about z 5, so the two ways round are equally long and
        // either is right; the test reads which side was chosen and checks that one.
        AssertDetour(path, Side(path) < 5 ? 3.5f : 6.5f);
        Assert.True(NavMeshService.Raycast(From, To, NavAreas.AllAreas, out var hit));
        Near(new Vector3(8.5f, 0, 5), hit.Position);

        EngineObject.DestroyImmediate(box);
        Assert.Equal(2, Path(From, To).Corners.Count);
        Assert.Equal(baked, surface.Instance.PolygonCount);
    }

    [Fact]
    public void Moving_or_scaling_the_box_carves_again()
    {
        Surface(OpenRoom());
        var box = Box(new Vector3(10, 0, 5));
        Assert.Equal(4, Path(From, To).Corners.Count);

        box.Transform.Position = new Vector3(10, 0, 8.5f); // grown, it spans z 7..10: the line at z 5 is clear
        Assert.Equal(2, Path(From, To).Corners.Count);

        box.Transform.Position = new Vector3(10, 0, 5);
        // The pulled-in room spans z 0.5..9.5, so a strip one unit wide remains on each side and a
        // detour still exists.
        box.Transform.LocalScale = new Vector3(1, 1, 3); // z 2..8, grown 1.5..8.5
        var path = Path(From, To);
        AssertDetour(path, Side(path) < 5 ? 1.5f : 8.5f);
    }

    [Fact]
    public void A_rotated_box_carves_its_turned_outline()
    {
        Surface(OpenRoom());
        var box = Box(new Vector3(10, 0, 5));
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        // The diamond's grown corner on the start side lies at x = 10 - (√2 + 0.5·√2).
        Assert.True(NavMeshService.Raycast(From, To, NavAreas.AllAreas, out var hit));
        // That is about 7.88. The outline grows with sharp corners: a rounded one would reach only
        // √2 + 0.5 from the centre, about 8.09, and fail at two decimals.
        Assert.Equal(10 - 1.5f * MathF.Sqrt(2), hit.Position.X, 2);
    }

    [Fact]
    public void A_clone_carves_where_it_stands()
    {
        Surface(OpenRoom());
        var box = Box(new Vector3(10, 0, 5));
        // At half depth the original covers z 4..6 once grown and the clone at z 2 covers 1..3.
        // The ray along z 2 therefore misses the original and can be stopped only by the clone.
        box.Transform.LocalScale = new Vector3(1, 1, 0.5f);
        var clone = Node.Instantiate(box);
        clone.Transform.Position = new Vector3(10, 0, 2);
        Assert.NotNull(clone.GetComponent<NavBoxObstacle>());
        Assert.True(NavMeshService.Raycast(new Vector3(2, 0, 2), new Vector3(18, 0, 2), NavAreas.AllAreas, out var hit));
        Near(new Vector3(8.5f, 0, 2), hit.Position);
    }

    [Fact]
    public void An_obstacle_with_carving_off_leaves_the_mesh_whole()
    {
        Surface(OpenRoom());
        // The box is added with carving on, so switching it off must also undo a hole that would
        // otherwise block this line.
        Box(new Vector3(10, 0, 5)).GetComponent<NavBoxObstacle>()!.Carve = false;
        Assert.False(NavMeshService.Raycast(From, To, NavAreas.AllAreas, out _));
    }

    [Fact]
    public void Paths_between_many_carved_boxes_stay_whole_and_every_leg_is_walkable()
    {
        Surface(WallRoom());
        // The fixed seed repeats the same layout and points on each run. Another seed could place
        // boxes that close off part of the room and break the Complete check below.
        var random = new Random(11);
        for (int i = 0; i < 8; i++)
        {
            var box = Box(new Vector3(1 + (float)random.NextDouble() * 18, 0, 1 + (float)random.NextDouble() * 8));
            box.Transform.EulerAngles = new Vector3(0, (float)random.NextDouble() * 90, 0);
            box.Transform.LocalScale = new Vector3(0.3f, 1, 0.3f);
        }
        int checkedPaths = 0;
        for (int i = 0; i < 400; i++)
        {
            var a = new Vector3((float)random.NextDouble() * 20, 0, (float)random.NextDouble() * 10);
            var b = new Vector3((float)random.NextDouble() * 20, 0, (float)random.NextDouble() * 10);
            // Random points may fall inside the wall, a box or the margin round them; those pairs
            // are skipped, because a path is only promised between walkable points.
            if (!NavMeshService.FindNearestPoint(a, 0.01f, NavAreas.AllAreas, out _) ||
                !NavMeshService.FindNearestPoint(b, 0.01f, NavAreas.AllAreas, out _)) continue;
            var path = Path(a, b);
            Assert.Equal(NavPathStatus.Complete, path.Status);
            for (int c = 1; c < path.Corners.Count; c++)
            {
                // Legs run along the carved edges, so allow the walk to stop a hair short of the corner.
                NavMeshService.Raycast(path.Corners[c - 1], path.Corners[c], NavAreas.AllAreas, out var hit);
                // Only x and z are compared, so height differences do not count. The raycast's
                // result is ignored because the stopping point alone tells whether the leg was
                // walked to its end.
                Assert.True(Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(path.Corners[c].X, path.Corners[c].Z)) < 1e-2f,
                    $"leg {c} of {string.Join(" ", path.Corners)} stops at {hit.Position}");
            }
            checkedPaths++;
        }
        // Guards against a hollow pass: if nearly all pairs were skipped, the checks in the loop
        // would hardly have run.
        Assert.True(checkedPaths > 10);
    }
}
