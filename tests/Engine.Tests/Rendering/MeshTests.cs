/*
 * Checks the rules a Mesh keeps between its vertices, attributes and triangles. Most tests start
 * from one valid triangle and make a single kind of change, then look at what was accepted,
 * dropped or logged. Refused input is reported by a false return and a logged error, not by an
 * exception. The version number ties these together: it rises when data changes and stays put when
 * input is refused.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests : EngineTest
{
    /// <summary>
    /// FromVertices also fills in normals, so this mesh starts with three of them but without UVs
    /// or colours.
    /// </summary>
    private static Mesh Triangle() => Mesh.FromVertices("tri", [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);

    [Fact]
    public void Every_change_moves_the_version_on()
    {
        var mesh = Triangle();
        var versions = new List<int> { mesh.Version };

        mesh.SetVertices([new(0, 0, 0), new(0, 2, 0), new(2, 0, 0)]);
        versions.Add(mesh.Version);
        // These are the same indices as before, yet the call still counts as a change.
        mesh.SetTriangles([0, 1, 2]);
        versions.Add(mesh.Version);
        mesh.SetUv([Vector2.Zero, Vector2.UnitY, Vector2.UnitX]);
        versions.Add(mesh.Version);
        mesh.SetColors([Color.Red, Color.Green, Color.Blue]);
        versions.Add(mesh.Version);
        mesh.RecalculateNormals();
        versions.Add(mesh.Version);
        mesh.Clear();
        versions.Add(mesh.Version);

        // Sorting and removing repeats leaves the list untouched only if each version is strictly
        // greater than the one before.
        Assert.Equal(versions.Order().Distinct(), versions);
    }

    /// <summary>
    /// Two indices do not make a triangle, and with 3 vertices the valid indices are 0 to 2, so
    /// both 3 and -1 fall outside.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "not whole triangles")]
    [InlineData(new[] { 0, 1, 3 }, "outside the 3 vertices")]
    [InlineData(new[] { 0, -1, 2 }, "outside the 3 vertices")]
    public void Bad_triangle_lists_are_rejected_with_a_logged_error(int[] triangles, string message)
    {
        var mesh = Triangle();
        int version = mesh.Version;

        Assert.False(mesh.SetTriangles(triangles));

        Assert.True(Log.Contains(message, LogType.Error));
        // A refused list leaves the mesh wholly as it was: same version, same triangles.
        Assert.Equal(version, mesh.Version);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles.ToArray());
    }

    [Fact]
    public void Attributes_must_match_the_vertex_count()
    {
        var mesh = Triangle();

        Assert.False(mesh.SetNormals([Vector3.UnitY]));
        Assert.False(mesh.SetColors([Color.Red, Color.Red, Color.Red, Color.Red]));

        // One error for each refused call; the normals made at creation survive and the colours
        // stay unset.
        Assert.Equal(2, Log.OfType(LogType.Error).Count());
        Assert.Equal(3, mesh.Normals.Length);
        Assert.True(mesh.Colors.IsEmpty);
    }

    [Fact]
    public void New_vertices_drop_attributes_and_triangles_that_no_longer_fit()
    {
        var mesh = Triangle();
        mesh.SetUv([Vector2.Zero, Vector2.UnitY, Vector2.UnitX]);

        // With two vertices left, the three normals and UVs no longer match and index 2 points
        // past the end.
        mesh.SetVertices([new(0, 0, 0), new(0, 1, 0)]);

        Assert.True(mesh.Normals.IsEmpty);
        Assert.True(mesh.Uv.IsEmpty);
        Assert.Equal(0, mesh.TriangleCount);
        Assert.True(Log.Contains("triangles were dropped", LogType.Error));
    }

    /// <summary>
    /// The edge products give (0, 0, -1) for the first face and (-1, 0, 0) for the second, so their
    /// sum normalises to about (-0.707, 0, -0.707). Vertices 2 and 3 belong to one face each and
    /// keep its normal.
    /// </summary>
    [Fact]
    public void Smooth_normals_average_the_faces_around_a_vertex()
    {
        // Two equal faces folded along the Y axis, one facing -Z and one facing -X: the shared edge gets the diagonal.
        var mesh = Mesh.FromVertices("fold",
            [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)],
            [0, 1, 2, 0, 3, 1]);

        var shared = mesh.Normals[0];
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1, 0, -1)), shared) < 1e-5f, $"got {shared}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, mesh.Normals[2]) < 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, mesh.Normals[3]) < 1e-5f);
    }

    [Fact]
    public void Bounds_follow_the_vertices()
    {
        // The extremes of the three axes come from different vertices, so the box must be gathered
        // axis by axis.
        var mesh = Mesh.FromVertices("box", [new(-1, 2, 3), new(4, -5, 6), new(0, 0, -7)], [0, 1, 2]);

        Assert.Equal(new Vector3(-1, -5, -7), mesh.Bounds.Min);
        Assert.Equal(new Vector3(4, 2, 6), mesh.Bounds.Max);
    }

    [Fact]
    public void A_destroyed_mesh_lets_go_of_its_data()
    {
        var mesh = Triangle();

        EngineObject.DestroyImmediate(mesh);

        // The managed object can still be queried after it is destroyed, and reports zero counts.
        Assert.True(mesh.IsDestroyed);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.TriangleCount);
    }
}
