/*
 * Compares the indexed point queries of a PolygonMesh with plain loops over its polygons.
 * PillarRoom bakes a mesh with many polygons and wide empty space, and Probes yields the points to
 * ask about. For each probe a test works out the answer by visiting polygons in rising order, then
 * asks the mesh or EdgeQueries. Results are compared exactly, so ties have to be settled in the
 * same way as in the loops.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Navigation.Internal;
using Xunit;

namespace Engine.Tests.Navigation;

/// <summary>
/// The point queries that go through the mesh's spatial index against a scan of every polygon: the
/// same polygon, point and edge for points inside, on the edges of, beside and far outside the mesh.
/// </summary>
public class PolygonIndexTests : EngineTest
{
    private static PolygonMesh PillarRoom()
    {
        // Cuts a 5 by 5 grid of pillars, each 2 by 2, out of the room. Pillar (1, 1) covers x 9 to
        // 11 and z 6 to 8.
        var holes = new List<IReadOnlyList<Vector2>>();
        for (int i = 1; i <= 5; i++)
        for (int j = 1; j <= 5; j++)
            holes.Add(WalkablePolygon.RectangleOutline(i * 10 - 1, j * 7 - 1, i * 10 + 1, j * 7 + 1));
        var room = WalkablePolygon.Rectangle(0, 0, 60, 42) with { Holes = holes };
        // A far, lone strip leaves most of the index's cells empty, so the walks go many rings out.
        var strip = WalkablePolygon.Rectangle(200, 150, 204, 260);
        var data = NavMeshBuilder.FromPolygons(new[] { room, strip })!;
        return NavMeshService.Add(data).Current;
    }

    private static IEnumerable<Vector3> Probes(PolygonMesh mesh)
    {
        // The fixed seed gives the same probes on each run, so a failure can be repeated. They
        // range over x -40 to 260, y -3 to 3 and z -40 to 300, well past the outlines.
        var random = new Random(6102);
        for (int i = 0; i < 400; i++)
            yield return new Vector3((float)random.NextDouble() * 300 - 40, (float)random.NextDouble() * 6 - 3, (float)random.NextDouble() * 340 - 40);
        // Every vertex and edge midpoint: points shared by several polygons.
        foreach (var v in mesh.Vertices) yield return v;
        // The midpoint comes from the edge between vertices 0 and 1 of each polygon.
        for (int p = 0; p < mesh.PolygonCount; p++)
            yield return (mesh.Vertex(p, 0) + mesh.Vertex(p, 1)) * 0.5f;
        yield return new Vector3(1e6f, 0, -1e6f);
    }

    [Fact]
    public void Nearest_polygon_is_the_one_a_full_scan_finds()
    {
        var mesh = PillarRoom();
        foreach (var probe in Probes(mesh))
        {
            foreach (float maxDistance in new[] { 0.5f, 5f, 100f, float.MaxValue })
            {
                int expected = -1;
                Vector3 expectedPoint = default;
                float best = maxDistance;
                for (int p = 0; p < mesh.PolygonCount; p++)
                {
                    var c = mesh.ClosestPoint(p, probe);
                    float d = Vector3.Distance(c, probe);
                    // The first candidate may lie exactly at the limit, but later ones must be
                    // strictly closer. With a limit of 5, polygon 3 at distance 5 is taken and
                    // polygon 7 at 5 is not, so the lowest number wins a tie.
                    if (d < best || (expected < 0 && d <= best)) (expected, expectedPoint, best) = (p, c, d);
                }
                int found = mesh.FindNearest(probe, maxDistance, NavAreas.AllAreas, out var point, out _);
                Assert.True(expected == found, $"nearest polygon to {probe} within {maxDistance}: scan {expected}, index {found}");
                if (found >= 0) Assert.Equal(expectedPoint, point);
            }
        }
    }

    [Fact]
    public void Polygons_at_a_point_and_the_closest_edge_are_what_a_full_scan_finds()
    {
        var mesh = PillarRoom();
        foreach (var probe in Probes(mesh))
        {
            var expected = Enumerable.Range(0, mesh.PolygonCount).Where(p => mesh.ContainsXZ(p, probe, 1e-4f)).ToList();
            // The lists are compared in order, so PolygonsAt must return its numbers rising.
            Assert.Equal(expected, mesh.PolygonsAt(probe, NavAreas.AllAreas, 1e-4f));

            float best = float.MaxValue;
            NavPoint expectedHit = default;
            for (int p = 0; p < mesh.PolygonCount; p++)
            for (int e = 0; e < mesh.Polygons[p].Length; e++)
            {
                // Edges that are not on the boundary are passed over, as they are no edge of the
                // walkable ground.
                if (!EdgeQueries.IsBoundary(mesh, p, e, NavAreas.AllAreas)) continue;
                // The remainder closes the outline: in a polygon of four, edge 3 runs from vertex
                // 3 to vertex 0.
                var c = PolygonMesh.ClosestOnSegment(probe, mesh.Vertex(p, e), mesh.Vertex(p, (e + 1) % mesh.Polygons[p].Length));
                float d = Vector3.Distance(c, probe);
                if (d < best) (best, expectedHit) = (d, new NavPoint(c, mesh.InwardNormal(p, e), d, mesh.Areas[p]));
            }
            Assert.True(EdgeQueries.ClosestEdge(mesh, probe, NavAreas.AllAreas, out var hit));
            Assert.Equal(expectedHit, hit);
        }
    }
}
