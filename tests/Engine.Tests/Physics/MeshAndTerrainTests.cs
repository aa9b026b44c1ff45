using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using static Engine.Tests.Physics.PhysicsFixtures;
using PhysicsQueries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class MeshAndTerrainTests : EngineTest
{
    public static TheoryData<Vector3> Axes => new()
    {
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void A_cube_mesh_is_hit_on_each_face_from_outside_with_its_outward_normal(Vector3 side)
    {
        var centre = new Vector3(3, -2, 7);
        MeshShape(centre, Primitives.Create(PrimitiveShape.Cube));
        var origin = centre + side * 5f + new Vector3(0.1f, 0.2f, 0.15f) * (Vector3.One - Vector3.Abs(side));

        Assert.True(PhysicsQueries.Raycast(origin, -side, out var hit));
        Near(4.5f, hit.Distance);
        Near(side, hit.Normal);

        // From inside, every face turns its back: nothing is hit.
        Assert.False(PhysicsQueries.Raycast(centre, side, out _));
    }

    [Fact]
    public void A_tilted_triangle_is_hit_at_the_point_and_normal_its_corners_give()
    {
        // Corners clockwise seen from above, so the front faces up; the plane is y = 0.5 x + 1.
        var mesh = Mesh.FromVertices("ramp", [new(-2, 0, -2), new(-2, 0, 2), new(2, 2, 2)], [0, 1, 2]);
        var ramp = MeshShape(Vector3.Zero, mesh);

        Assert.True(PhysicsQueries.Raycast(new Vector3(1, 10, 1.5f), -Vector3.UnitY, out var hit));
        Assert.Same(ramp, hit.Collider);
        Near(new Vector3(1, 1.5f, 1.5f), hit.Point);
        Near(Vector3.Normalize(new Vector3(-0.5f, 1, 0)), hit.Normal);
        Assert.False(PhysicsQueries.Raycast(new Vector3(1, 10, -1.5f), -Vector3.UnitY, out _)); // outside the triangle
        Assert.False(PhysicsQueries.Raycast(new Vector3(1, -10, 1.5f), Vector3.UnitY, out _)); // its back
    }

    [Theory]
    [InlineData(2f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)] // mirrored: the outside stays outside
    [InlineData(1f, 3f, 0.5f)]
    public void A_scaled_mesh_is_hit_on_its_scaled_surface(float sx, float sy, float sz)
    {
        var cube = MeshShape(new Vector3(0, 0, 10), Primitives.Create(PrimitiveShape.Cube));
        cube.Transform.LocalScale = new Vector3(sx, sy, sz);

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Near(10f - 0.5f * sz, hit.Distance);
        Near(-Vector3.UnitZ, hit.Normal);
        Assert.True(PhysicsQueries.Raycast(new Vector3(-20, 0, 10), Vector3.UnitX, out hit));
        Near(20f - 0.5f * MathF.Abs(sx), hit.Distance);
        Near(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void A_mesh_collider_without_a_mesh_uses_the_mesh_filter_and_follows_edits_of_the_mesh()
    {
        var node = Place("filtered", new Vector3(0, 0, 10), default);
        var mesh = QuadFacingBack();
        node.AddComponent<MeshFilter>().Mesh = mesh;
        var collider = node.AddComponent<MeshCollider>();
        Assert.Same(mesh, collider.CollisionMesh);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Near(10f, hit.Distance);

        // Move the quad's corners 3 units nearer and 5 units to the side.
        mesh.SetVertices([new(4, -1, -3), new(4, 1, -3), new(6, 1, -3), new(6, -1, -3)]);
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(PhysicsQueries.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out hit));
        Near(7f, hit.Distance);

        EngineObject.DestroyImmediate(mesh);
        Assert.Null(collider.CollisionMesh);
        Assert.False(PhysicsQueries.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out _));
    }

    /// <summary>Samples 0..3 × 0..3 over 6 × 6 units (cells of 2): height x + 2z, with sample (1, 1) raised by 3.</summary>
    private static float Hills(int x, int z) => x + 2 * z + (x == 1 && z == 1 ? 3 : 0);

    public static TheoryData<float, float, float> Heights => new()
    {
        { 0f, 0f, 0f },
        { 6f, 6f, 9f },
        { 2f, 2f, 6f }, // the raised sample
        // In cell (0, 0): below its diagonal (u > v) the plane through (0,0), (1,1), (1,0); above it (0,0), (0,1), (1,1).
        { 1.5f, 0.5f, 0.75f * 1 + 0.25f * (6 - 1) }, // u 0.75, v 0.25: h00 + u (h10 - h00) + v (h11 - h10)
        { 0.5f, 1.5f, 0.75f * 2 + 0.25f * (6 - 2) }, // u 0.25, v 0.75: h00 + v (h01 - h00) + u (h11 - h01)
        { 3f, 5f, 5f + 0.5f * (7 - 5) + 0.5f * (8 - 7) }, // cell (1, 2) at its middle, on the diagonal from sample (1, 2) 5 to (2, 3) 8
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void The_height_field_lies_on_two_triangles_per_cell_and_casts_agree_with_it(float x, float z, float expected)
    {
        var field = new HeightField(4, 4, 6, 6);
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
                field.SetSample(i, j, Hills(i, j));
        var terrain = Place("terrain", new Vector3(10, 0, 20), default).AddComponent<TerrainCollider>();
        terrain.HeightField = field;

        Assert.True(field.TryGetHeight(x, z, out float height));
        Near(expected, height);
        Assert.True(PhysicsQueries.Raycast(new Vector3(10 + x, 50, 20 + z), -Vector3.UnitY, out var hit));
        Near(new Vector3(10 + x, expected, 20 + z), hit.Point);
        Assert.True(hit.Normal.Y > 0f);
    }

    [Fact]
    public void Casts_down_onto_a_rough_field_meet_it_at_its_height_everywhere()
    {
        var random = new Random(3);
        var field = new HeightField(17, 9, 32, 16);
        var samples = new float[17 * 9];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)random.NextDouble() * 5f;
        Assert.True(field.SetSamples(samples));
        var terrain = Place("terrain", new Vector3(-16, 2, -8), default).AddComponent<TerrainCollider>();
        terrain.HeightField = field;
        terrain.Transform.LocalScale = new Vector3(1, 2, 1); // heights doubled

        for (int k = 0; k < 200; k++)
        {
            float x = (float)random.NextDouble() * 32f, z = (float)random.NextDouble() * 16f;
            Assert.True(field.TryGetHeight(x, z, out float local));
            var target = new Vector3(-16 + x, 2 + 2 * local, -8 + z);

            Assert.True(PhysicsQueries.Raycast(target + new Vector3(0, 50, 0), -Vector3.UnitY, out var hit));
            Near(target, hit.Point, 1e-4f);

            // Cast in at a slant from high above another point of the field, so the grid walk crosses many
            // cells: the hit must lie on the surface and no farther than the target, which the ray, staying
            // over the field all the way, reaches at the latest.
            var origin = new Vector3(-16 + (float)random.NextDouble() * 32f, 40f, -8 + (float)random.NextDouble() * 16f);
            Assert.True(PhysicsQueries.Raycast(origin, target - origin, out hit));
            Assert.True(hit.Distance <= Vector3.Distance(origin, target) + 1e-3f, $"the cast towards {target} went on to {hit.Point}");
            Assert.True(field.TryGetHeight(hit.Point.X + 16, hit.Point.Z + 8, out float there));
            Near(2 + 2 * there, hit.Point.Y, 1e-3f);
        }
    }

    [Fact]
    public void Holes_let_casts_through_and_have_no_height()
    {
        var terrain = Terrain(Vector3.Zero, 3, 3, 4, 4, (_, _) => 1f);
        terrain.HeightField!.SetHole(1, 0, true);
        var below = Box(new Vector3(3, -5, 1), new Vector3(1, 1, 1), "below");

        Assert.True(PhysicsQueries.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out var hit));
        Assert.Same(terrain, hit.Collider);
        Assert.True(PhysicsQueries.Raycast(new Vector3(3, 10, 1), -Vector3.UnitY, out hit));
        Assert.Same(below, hit.Collider);
        Assert.False(terrain.HeightField.TryGetHeight(3, 1, out _));
        Assert.True(terrain.HeightField.IsHole(1, 0));

        terrain.HeightField.SetHole(1, 0, false);
        Assert.True(PhysicsQueries.Raycast(new Vector3(3, 10, 1), -Vector3.UnitY, out hit));
        Assert.Same(terrain, hit.Collider);
    }

    [Fact]
    public void A_ray_skimming_a_field_hits_the_first_ridge_it_meets()
    {
        // A flat field at 0 with a wall of height 4 along the samples at x = 6.
        var terrain = Terrain(Vector3.Zero, 11, 3, 10, 2, (x, _) => x == 6 ? 4f : 0f);

        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 1, 1), Vector3.UnitX, out var hit));
        Assert.Same(terrain, hit.Collider);
        // The wall's near slope rises from (5, 0) to (6, 4): height 1 at x = 5.25.
        Near(new Vector3(5.25f, 1, 1), hit.Point);
        Near(Vector3.Normalize(new Vector3(-4, 1, 0)), hit.Normal);
    }

    [Fact]
    public void Bad_height_field_input_is_logged_and_replaced_by_something_usable()
    {
        var field = new HeightField(1, 0, 0f, float.NaN);

        Assert.Equal(2, field.SamplesX);
        Assert.Equal(2, field.SamplesZ);
        Assert.Equal(1f, field.Width);
        Assert.Equal(1f, field.Length);
        Assert.False(field.SetSamples([1f, 2f]));
        Assert.False(field.SetSamples([1f, 2f, float.NaN, 3f]));
        field.SetSample(5, 0, 1f);
        Assert.False(field.TryGetHeight(2f, 0.5f, out _));
        Assert.Equal(7, Log.OfType(LogType.Error).Count());
        Assert.True(field.TryGetHeight(0.5f, 0.5f, out float height));
        Assert.Equal(0f, height);
    }
}
