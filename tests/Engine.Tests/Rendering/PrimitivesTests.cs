/*
 * Checks the geometry of the built-in primitive meshes: normals, winding, closedness, size,
 * texture coordinates and sharing. Most tests are theories that build a fresh mesh with
 * Primitives.Create and walk its vertex and triangle arrays. Outward supplies the reference
 * direction against which normals and faces are judged, so its rule for a shape must match how
 * that shape is built. Triangles are clockwise from the front in a left-handed space.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PrimitivesTests : EngineTest
{
    public static TheoryData<PrimitiveShape> AllShapes => new(Enum.GetValues<PrimitiveShape>());

    /// <summary>
    /// Plane and Quad are left out: they are open sheets, whose border edges belong to one triangle
    /// only.
    /// </summary>
    public static TheoryData<PrimitiveShape> ClosedShapes => new(PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Capsule);

    /// <summary>The outward direction of the surface at a point: from the centre for closed shapes, the facing side for flat ones.</summary>
    private static Vector3 Outward(PrimitiveShape shape, Vector3 point) => shape switch
    {
        PrimitiveShape.Plane => Vector3.UnitY,
        PrimitiveShape.Quad => -Vector3.UnitZ,
        PrimitiveShape.Capsule => point - new Vector3(0, Math.Clamp(point.Y, -0.5f, 0.5f), 0),
        _ => point,
    };

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Normals_are_unit_length_and_point_outward(PrimitiveShape shape)
    {
        var mesh = Primitives.Create(shape);
        // Cube corners lie off their faces' axes; curved and flat surfaces have normals along the outward direction.
        float minimumAgreement = shape == PrimitiveShape.Cube ? 0.5f : 0.99f;

        // Checked first because the loop indexes normals by vertex number.
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = mesh.Normals[i];
            Assert.Equal(1f, n.Length(), 4);
            // At the cube corner (0.5, 0.5, 0.5) the normalized direction has components of 0.577,
            // so a correct face normal scores 0.577 and passes the 0.5 limit, while an inward one
            // scores -0.577.
            Assert.True(Vector3.Dot(n, Vector3.Normalize(Outward(shape, mesh.Vertices[i]))) > minimumAgreement,
                $"{shape} vertex {i} at {mesh.Vertices[i]} has normal {n}");
        }
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Every_triangle_runs_clockwise_seen_from_outside(PrimitiveShape shape)
    {
        var mesh = Primitives.Create(shape);
        var v = mesh.Vertices;
        var t = mesh.Triangles;

        Assert.True(mesh.TriangleCount > 0);
        // Every three indices form one triangle, so i / 3 in the messages is the triangle's
        // number.
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Left-handed and clockwise from the front: the front normal is cross(b - a, c - a).
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area, so a value near zero means
            // that corners coincide or lie on one line.
            Assert.True(face.Length() > 1e-6f, $"{shape} triangle {i / 3} is degenerate");
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, Outward(shape, centroid)) > 0f, $"{shape} triangle {i / 3} faces inward");
            // Compares with the stored normals as well, since lighting uses those and culling uses
            // the winding.
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0f, $"{shape} triangle {i / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void A_triangle_clockwise_on_screen_faces_an_unrotated_camera()
    {
        // Seen by a camera looking along +Z: up, then right is clockwise; its front must face the camera (-Z).
        var mesh = Mesh.FromVertices("tri", [new(0, 0, 5), new(0, 1, 5), new(1, 0, 5)], [0, 1, 2]);

        // No normals are passed in, so they come from the winding: cross((0,1,0), (1,0,0)) is
        // (0,0,-1).
        Assert.True(Vector3.Distance(-Vector3.UnitZ, mesh.Normals[0]) < 1e-5f, $"got {mesh.Normals[0]}");
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_have_no_holes_and_consistent_winding(PrimitiveShape shape)
    {
        var mesh = Primitives.Create(shape);
        // Seams and poles repeat positions for their own normals and texture coordinates: weld them.
        var ids = new Dictionary<(int, int, int), int>();
        // Gives points at the same place one number, counting up from 0 in order of first
        // appearance.
        int Id(Vector3 p)
        {
            // Rounds to steps of 0.0001 so that small float differences still meet: 0.5 and
            // 0.500001 both become 5000.
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            // ids.Count is read before the new entry is stored, so the first point gets 0 and the
            // next new one 1.
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int From, int To), int>();
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // The remainder closes the loop: for k = 2 the edge runs from the third corner
                // back to the first.
                var edge = (Id(mesh.Vertices[t[i + k]]), Id(mesh.Vertices[t[i + (k + 1) % 3]]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }

        // Each edge is used once in each direction: by exactly two triangles that agree on winding.
        foreach (var ((from, to), count) in edges)
        {
            // A count of 2 would mean two triangles running along the edge in the same direction,
            // so one of them is flipped or duplicated.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"{shape}: edge {from}->{to} borders a hole");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Plane, 5f, 0f, 5f)]
    [InlineData(PrimitiveShape.Sphere, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Capsule, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveShape.Quad, 0.5f, 0.5f, 0f)]
    public void Shapes_have_their_documented_size_around_the_origin(PrimitiveShape shape, float x, float y, float z)
    {
        // Extents are half sizes: 5 on x and z means a plane of 10 by 10, and 1 on y a capsule 2
        // units tall.
        var bounds = Primitives.Create(shape).Bounds;

        Assert.True(Vector3.Distance(Vector3.Zero, bounds.Center) < 1e-5f, $"centre {bounds.Center}");
        Assert.True(Vector3.Distance(new Vector3(x, y, z), bounds.Extents) < 1e-5f, $"extents {bounds.Extents}");
    }

    [Fact]
    public void The_plane_has_ten_by_ten_cells_and_texture_coordinates_across_it()
    {
        var plane = Primitives.Create(PrimitiveShape.Plane);

        // 10 x 10 cells with two triangles each make 200.
        Assert.Equal(200, plane.TriangleCount);
        Assert.Equal(plane.VertexCount, plane.Uv.Length);
        Assert.All(plane.Uv.ToArray(), uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f));
    }

    [Fact]
    public void Shared_meshes_are_one_per_shape_and_come_back_after_being_destroyed()
    {
        var cube = Primitives.Shared(PrimitiveShape.Cube);
        Assert.Same(cube, Primitives.Shared(PrimitiveShape.Cube));
        Assert.NotSame(cube, Primitives.Shared(PrimitiveShape.Sphere));

        // The cached cube is now dead, so the next request has to build a new mesh instead of
        // returning the old reference.
        EngineObject.DestroyImmediate(cube);
        var again = Primitives.Shared(PrimitiveShape.Cube);

        Assert.NotSame(cube, again);
        Assert.True(again.IsAlive);
        // Six faces with four corners each: corners are not shared between faces because each face
        // needs its own normals.
        Assert.Equal(24, again.VertexCount);
    }
}
