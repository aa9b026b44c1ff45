/*
 * Compares NavMeshTool.GetClosestEdge with the plain path that the mesh gives for the same two
 * points. Start supplies both the node to query from and that plain path, so each test can tell
 * which corners were moved and by how much.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Framework.Navigation;
using static Framework.Tests.Navigation.NavTestMeshes;

namespace Framework.Tests.Navigation;

public class NavMeshToolTests : FrameworkTest
{
    /// <summary>A node at <paramref name="start"/> and the mesh's own path from it to <paramref name="to"/>.</summary>
    private static (Node From, NavPath Plain) Start(Vector3 start, Vector3 to)
    {
        var from = new Node("From");
        from.Transform.Position = start;
        var plain = new NavPath();
        NavMeshService.CalculatePath(start, to, NavAreas.AllAreas, plain);
        return (from, plain);
    }

    [Fact]
    public void Interior_corners_but_the_last_one_move_to_the_radius_from_their_edge()
    {
        Surface(Zigzag());
        var to = new Vector3(28, 0, 2);
        var (from, plain) = Start(new Vector3(2, 0, 8), to);
        Assert.Equal(6, plain.Corners.Count);

        var moved = NavMeshTool.GetClosestEdge(from.Transform, to, 1f).Corners;
        Assert.Equal(6, moved.Count);
        // Of six corners, 0 and 5 are the ends and 4 is the last interior one, which is left
        // alone; only 1 to 3 move.
        foreach (int kept in new[] { 0, 4, 5 }) Near(plain.Corners[kept], moved[kept]);
        // Corners 1 to 3 lie on the grown wall corners, so each moves the full radius.
        for (int i = 1; i <= 3; i++) Assert.Equal(1f, Vector3.Distance(plain.Corners[i], moved[i]), 3);
    }

    [Fact]
    public void Three_corner_path_comes_back_unchanged()
    {
        Surface(WallRoom());
        var to = new Vector3(10, 0, 1);
        var (from, plain) = Start(new Vector3(5, 0, 8), to);
        // The single interior corner is also the last one, so nothing is left to move, even with a
        // radius of 3.
        Assert.Equal(3, plain.Corners.Count);
        Assert.Equal(plain.Corners, NavMeshTool.GetClosestEdge(from.Transform, to, 3f).Corners);
    }

    [Fact]
    public void Missing_transform_is_logged_and_gives_no_corners()
    {
        Surface(Zigzag());
        // A null transform is reported in the log and answered with an empty path, not an
        // exception.
        Assert.Empty(NavMeshTool.GetClosestEdge(null, new Vector3(5, 0, 5), 1f).Corners);
        Assert.True(Log.Contains("GetClosestEdge", LogType.Error));
    }
}
