/*
 * Checks the navigation helpers of EngineFuncHelper on a small mesh that the constructor bakes and
 * adds to NavMeshService before each test. GetLinePath runs through a table of named cases, and
 * the sampling helpers get points inside, near and out of reach of the areas asked for. An area
 * mask has one bit for each area number, so 1 << Mud admits the mud alone. Changing an outline or
 * the agent radius shifts the expected corners and hits.
 */
using System.Numerics;
using Engine.Navigation;

namespace Framework.Tests.UI.Helpers;

/// <summary>
/// One baked strip of ground, agent radius 0.5, every number below worked out from these outlines:
/// a room 0..20 × 0..10 (area 0) with a wall at x 9..11, z 3..9.5, grown to 8.5..11.5 × 2.5..10 so that
/// it meets the room's top edge; mud 20..26 (area 3); a yard 26..32 (area 0); and an island 42..52 that
/// nothing reaches. Pulled in by the radius the strip spans x 0.5..31.5 and the island 42.5..51.5, z 0.5..9.5.
/// </summary>
public sealed class EngineFuncHelperNavigationTests : FrameworkTest
{
    private const int Mud = 3;
    /// <summary>
    /// Bit 0 stands for area 0, which takes in the room, the yard and the island but not the mud
    /// between room and yard.
    /// </summary>
    private const int WalkableOnly = 1;
    private const int All = NavAreas.AllAreas;

    public EngineFuncHelperNavigationTests()
    {
        // The arguments run from the lowest x and z to the highest. Neighbours that share an edge
        // are joined, at x 20 and 26, while the gap from 32 to 42 cuts the island off.
        var data = NavMeshBuilder.FromPolygons(
        [
            WalkablePolygon.Rectangle(0, 0, 20, 10) with { Holes = [WalkablePolygon.RectangleOutline(9, 3, 11, 9.5f)] },
            WalkablePolygon.Rectangle(20, 0, 26, 10, area: Mud),
            WalkablePolygon.Rectangle(26, 0, 32, 10),
            WalkablePolygon.Rectangle(42, 0, 52, 10),
        ], new NavBuildSettings(AgentRadius: 0.5f));
        NavMeshService.Add(data!);
    }

    /// <summary>
    /// A null status means that no path is returned. Otherwise the status speaks of the point where
    /// the straight line was cut, not of the target asked for. Towards the island that point is x
    /// 31.5: with all areas the path gets there and is Complete, with area 0 alone it stops at the
    /// mud, x 20, and is Partial. An end off the mesh moves to its nearest point, such as z 12 to
    /// 9.5, but z 20 is 10.5 away and gives no path.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, NavPathStatus?, Vector3[]> LinePaths => new()
    {
        { "both ends on the mesh, line clear", new(2, 0, 1), new(6, 0, 8), All, NavPathStatus.Complete, [new(2, 0, 1), new(6, 0, 8)] },
        { "target off the mesh within 10", new(2, 0, 1), new(6, 0, 12), All, NavPathStatus.Complete, [new(2, 0, 1), new(6, 0, 9.5f)] },
        { "target more than 10 from the mesh", new(2, 0, 1), new(6, 0, 20), All, null, [] },
        { "source near the mesh starts on its edge", new(2, 0, -2), new(6, 0, 8), All, NavPathStatus.Complete, [new(2, 0, 0.5f), new(6, 0, 8)] },
        { "source far off the mesh", new(2, 0, -30), new(6, 0, 8), All, null, [] },
        { "target behind the wall stops at the wall", new(2, 0, 6), new(14, 0, 6), All, NavPathStatus.Complete, [new(2, 0, 6), new(8.5f, 0, 6)] },
        { "target in the mud, all areas", new(14, 0, 5), new(23, 0, 5), All, NavPathStatus.Complete, [new(14, 0, 5), new(23, 0, 5)] },
        { "target in the mud, walkable only", new(14, 0, 5), new(23, 0, 5), WalkableOnly, NavPathStatus.Complete, [new(14, 0, 5), new(20, 0, 5)] },
        { "yard beyond the mud, walkable only: partial", new(14, 0, 5), new(29, 0, 5), WalkableOnly, NavPathStatus.Partial, [new(14, 0, 5), new(20, 0, 5)] },
        { "island, all areas: cut where the line leaves the strip", new(14, 0, 5), new(47, 0, 5), All, NavPathStatus.Complete, [new(14, 0, 5), new(31.5f, 0, 5)] },
        { "island, walkable only: cut, then partial", new(14, 0, 5), new(47, 0, 5), WalkableOnly, NavPathStatus.Partial, [new(14, 0, 5), new(20, 0, 5)] },
        { "mud only from walkable ground", new(14, 0, 5), new(23, 0, 5), 1 << Mud, null, [] },
    };

    [Theory]
    [MemberData(nameof(LinePaths))]
    public void GetLinePath(string name, Vector3 source, Vector3 target, int areaMask, NavPathStatus? status, Vector3[] corners)
    {
        var path = EngineFuncHelper.GetLinePath(source, target, areaMask);

        if (status is null)
        {
            Assert.True(path is null, $"{name}: expected no path, got {string.Join(" ", path?.Corners ?? [])}");
            return;
        }
        Assert.NotNull(path);
        Assert.Equal(status, path.Status);
        // Compared before the loop, so that a path with too few corners fails with its corners
        // listed and not with an index error.
        Assert.True(corners.Length == path.Corners.Count, $"{name}: got {string.Join(" ", path.Corners)}");
        for (int i = 0; i < corners.Length; i++)
            Assert.True(Vector3.Distance(corners[i], path.Corners[i]) < 1e-3f, $"{name}: corner {i} is {path.Corners[i]}, expected {corners[i]}");
    }

    /// <summary>
    /// From x 23 the nearest ground of area 0 is 3 away, so a reach of 5 finds it and a reach of 2
    /// does not; x 20 and x 26 are equally near and the row pins 20. The point at x 37 is 5.5 from
    /// both the strip and the island, just out of reach, while x 38 is 4.5 from the island's edge
    /// at 42.5.
    /// </summary>
    [Theory]
    [InlineData(23f, 5f, All, 1f, true, 23f, Mud)]
    [InlineData(23f, 5f, WalkableOnly, 5f, true, 20f, 0)]
    [InlineData(23f, 5f, WalkableOnly, 2f, false, 0f, 0)]
    [InlineData(37f, 5f, All, 5f, false, 0f, 0)]
    [InlineData(38f, 5f, All, 5f, true, 42.5f, 0)]
    public void SamplePosition_finds_the_nearest_point_of_the_masked_areas_within_reach(
        float x, float z, int areaMask, float maxDistance, bool found, float expectedX, int expectedArea)
    {
        Assert.Equal(found, EngineFuncHelper.SamplePosition(new Vector3(x, 0, z), out var hit, maxDistance, areaMask));
        // After a miss the hit is not looked at, so the last two numbers of those rows play no
        // part.
        if (!found) return;
        Assert.Equal(expectedX, hit.Position.X, 3);
        Assert.Equal(z, hit.Position.Z, 3);
        Assert.Equal(expectedArea, hit.Area);
    }

    [Fact]
    public void SamplePositionFilter_samples_under_the_filter_s_areas()
    {
        // The point stands in the room, 5 from the mud. The mud begins at exactly 20 because the
        // radius pulls in outer borders, not the seam between two areas.
        var filter = new NavQueryFilter { AreaMask = 1 << Mud };
        Assert.True(EngineFuncHelper.SamplePositionFilter(new Vector3(15, 0, 5), out var hit, 10f, filter));
        Assert.Equal(20f, hit.Position.X, 3);
        Assert.Equal(Mud, hit.Area);

        // A missing filter is reported in the log and returns false; it does not throw.
        Assert.False(EngineFuncHelper.SamplePositionFilter(new Vector3(15, 0, 5), out _, 10f, null!));
        Assert.Contains(Log.Messages, m => m.Contains("no query filter"));
    }
}
