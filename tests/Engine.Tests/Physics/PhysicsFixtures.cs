/*
 * Builds collider nodes for physics tests and compares floats and vectors with a tolerance. The
 * collider builders go through Place, which makes a posed node, then add one collider and set its
 * dimensions, returning the collider so that a test can reach its node and transform. The Near
 * methods assert closeness and print both values on failure.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

/// <summary>Builders for collider nodes and the comparisons physics tests share.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// A constant, because it serves as a default argument of the Near methods.
    /// </summary>
    public const float Tolerance = 1e-3f;

    public static BoxCollider Box(Vector3 position, Vector3 size, string name = "box", Vector3 euler = default)
    {
        var c = Place(name, position, euler).AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static SphereCollider Sphere(Vector3 position, float radius, string name = "sphere")
    {
        var c = Place(name, position, default).AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Height spans the whole capsule, caps included: radius 0.5 and height 3 reach 1.5 from the
    /// centre, with cap centres at 1.
    /// </summary>
    public static CapsuleCollider Capsule(Vector3 position, float radius, float height, CapsuleAxis axis = CapsuleAxis.Y,
        string name = "capsule", Vector3 euler = default)
    {
        var c = Place(name, position, euler).AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Axis = axis;
        return c;
    }

    public static MeshCollider MeshShape(Vector3 position, Mesh mesh, string name = "mesh", Vector3 euler = default)
    {
        var c = Place(name, position, euler).AddComponent<MeshCollider>();
        c.Mesh = mesh;
        return c;
    }

    /// <summary>A square quad in the plane z = 0 spanning [-1, 1] in x and y, its front facing -Z.</summary>
    public static Mesh QuadFacingBack() => Mesh.FromVertices("quad",
        [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
        [0, 1, 2, 0, 2, 3]);

    /// <summary>A terrain whose sample (x, z) has height <paramref name="height"/>(x, z), its corner at <paramref name="position"/>.</summary>
    public static TerrainCollider Terrain(Vector3 position, int samplesX, int samplesZ, float width, float length,
        Func<int, int, float> height, string name = "terrain")
    {
        // Samples include both edges, so 3 samples over a width of 4 give two cells 2 units wide.
        var field = new HeightField(samplesX, samplesZ, width, length);
        for (int z = 0; z < samplesZ; z++)
            for (int x = 0; x < samplesX; x++)
                field.SetSample(x, z, height(x, z));
        var c = Place(name, position, default).AddComponent<TerrainCollider>();
        c.HeightField = field;
        return c;
    }

    /// <summary>
    /// The node has no parent here, so position and angles (in degrees) are also its world pose
    /// until a test reparents it.
    /// </summary>
    public static Node Place(string name, Vector3 position, Vector3 euler)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.Transform.EulerAngles = euler;
        return node;
    }

    /// <summary>
    /// The slack grows with the expected vector's length but never drops below the tolerance
    /// itself: length 10 allows 0.01, length 0.5 still 0.001. A NaN in either vector fails, since
    /// the comparison is then false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()),
            $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance * MathF.Max(1f, MathF.Abs(expected)),
            $"expected {expected}, got {actual}");
}
