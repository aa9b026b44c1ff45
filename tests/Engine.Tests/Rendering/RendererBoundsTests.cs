/*
 * Checks that a renderer's bounds follow its transform and mesh, first with no mesh filter and
 * then with a scaled, rotated mesh.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RendererBoundsTests : EngineTest
{
    [Fact]
    public void Bounds_are_the_mesh_box_carried_into_world_space_or_a_point_without_a_mesh()
    {
        var node = new Node("Box");
        var renderer = node.AddComponent<MeshRenderer>();
        node.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(new Bounds(new Vector3(5f, 0f, 0f), Vector3.Zero), renderer.Bounds);

        node.AddComponent<MeshFilter>().Mesh = Mesh.FromVertices("m", [new(0, 0, 0), new(2, 1, 0), new(0, 1, 4)], [0, 1, 2]);
        node.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        node.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // Yaw 90 turns +z to +x and +x to -z; the scale doubles x first.
        var b = renderer.Bounds;
        // The mesh box spans (0, 0, 0) to (2, 1, 4). Scaling makes x 4, the yaw maps z to x 0..4
        // and x to z -4..0, and the position adds 5 to x.
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, -4f), b.Min) < 1e-4f, b.ToString());
        Assert.True(Vector3.Distance(new Vector3(9f, 1f, 0f), b.Max) < 1e-4f, b.ToString());
    }
}
