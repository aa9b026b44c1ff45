/*
 * Checks how a LineRenderer turns its points into a camera-facing strip mesh and submits it. Most
 * tests install a recording back end, place a camera above the origin, advance the engine with
 * Host.Step and read the draws that arrived. The allocation test calls BuildStrip directly
 * instead, so that only the strip's own work is measured. The last test covers the shader name
 * that the line materials can be created by.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class LineRendererTests : EngineTest
{
    private readonly NullRenderBackend _backend = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own back
    /// end and an empty draw list.
    /// </summary>
    public LineRendererTests() => RenderPipeline.Install(_backend);

    /// <summary>
    /// The installed pipeline is reached through a static class, so it has to be taken out here or
    /// it would outlive the test.
    /// </summary>
    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    private static Camera CameraAt(Vector3 position)
    {
        var node = new Node("Camera");
        node.Transform.Position = position;
        node.Transform.LookAt(Vector3.Zero);
        return node.AddComponent<Camera>();
    }

    private static LineRenderer Line(params Vector3[] points)
    {
        var line = new Node("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    /// <summary>
    /// Each point gives two vertices, and each of the two segments gives two triangles: 3 * 2 = 6
    /// vertices and 2 * 2 * 3 = 12 indices. The width is interpolated, so the middle point gets
    /// (0.2 + 0.6) / 2 = 0.4.
    /// </summary>
    [Fact]
    public void A_line_is_drawn_white_as_a_strip_facing_the_camera_with_its_width_running_from_start_to_end()
    {
        var camera = CameraAt(new Vector3(0, 10, 0));
        var line = Line(new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;

        Host.Step();

        var draw = Assert.Single(_backend.Draws);
        Assert.Same(camera, draw.Camera);
        Assert.Equal(Color.White, draw.Material.Color);
        Assert.Equal(CullMode.Off, draw.Material.RenderState.Cull);
        // Points are in world space by default, so the draw carries no transform of its own.
        Assert.Equal(Matrix4x4.Identity, draw.LocalToWorld);
        // The copy is taken because the renderer reuses its mesh when it builds the next strip.
        var v = draw.Mesh.Vertices.ToArray();
        Assert.Equal(6, v.Length);
        Assert.Equal(12, draw.Mesh.Triangles.Length);
        // Seen from above, the strip spreads along z (in the ground plane, across the line), half the width to each side.
        float[] widths = [0.2f, 0.4f, 0.6f];
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0f, v[i * 2].Y, 5);
            Assert.Equal(widths[i], Vector3.Distance(v[i * 2], v[i * 2 + 1]), 4);
            Assert.Equal(line.Positions[i], (v[i * 2] + v[i * 2 + 1]) / 2);
            Assert.Equal(0f, v[i * 2].X - line.Positions[i].X, 5);
        }

        // Seen from the side (along z), the same line spreads up and down instead.
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Transform.LookAt(Vector3.Zero);
        Host.Step();
        // Draws holds only the latest step, so index 0 is the strip rebuilt for the new camera
        // position.
        v = _backend.Draws[0].Mesh.Vertices.ToArray();
        Assert.Equal(0.2f, MathF.Abs(v[0].Y - v[1].Y), 4);
        Assert.Equal(0f, v[0].Z - v[1].Z, 5);
    }

    [Fact]
    public void Points_in_local_space_follow_the_node_and_a_material_replaces_the_white()
    {
        CameraAt(new Vector3(0, 10, 0));
        var line = Line(Vector3.Zero, Vector3.UnitX);
        // In local space the vertices stay relative to the node, and its position must arrive
        // through LocalToWorld instead of being baked into the mesh.
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(5, 0, 0);
        var red = Material.Create(Shaders.UnlitColorName, "red")!;
        red.Color = Color.Red;
        line.Material = red;

        Host.Step();

        var draw = Assert.Single(_backend.Draws);
        Assert.Same(red, draw.Material);
        Assert.Equal(new Vector3(5, 0, 0), draw.LocalToWorld.Translation);
    }

    [Fact]
    public void Lines_of_fewer_than_two_points_or_disabled_draw_nothing_and_the_count_keeps_or_clears_points()
    {
        CameraAt(new Vector3(0, 10, 0));
        var line = Line(new Vector3(1, 0, 0));
        // A single point has no segment, so nothing is submitted, not even an empty mesh.
        Host.Step();
        Assert.Empty(_backend.Draws);

        // Raising the count from 1 to 3 keeps the first point and fills the new ones with zero;
        // the line is then long enough to draw.
        line.PositionCount = 3;
        Assert.Equal(new[] { new Vector3(1, 0, 0), Vector3.Zero, Vector3.Zero }, line.Positions.ToArray());
        line.SetPosition(2, new Vector3(0, 0, 1));
        Assert.Equal(new Vector3(0, 0, 1), line.GetPosition(2));
        // The valid indices are 0 to 2, and an index equal to the count throws instead of growing
        // the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        Host.Step();
        Assert.Single(_backend.Draws);

        line.Enabled = false;
        Host.Step();
        Assert.Empty(_backend.Draws);
    }

    [Fact]
    public void A_line_rebuilt_every_frame_reuses_its_mesh_and_allocates_nothing_once_warm()
    {
        // Starting with 100 points, all at zero, brings the storage to its final size and also
        // takes the builder through segments of no length.
        var line = Line(new Vector3[100]);
        var points = new Vector3[100];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(MathF.Cos(i * 0.1f), 0, MathF.Sin(i * 0.1f));
        var eye = new Vector3(0, 10, 0);
        var first = line.BuildStrip(eye);
        line.SetPositions(points);
        // This second build finishes the warm-up with the real points, so one-time costs fall
        // before the counter is read.
        line.BuildStrip(eye);

        // The counter covers this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++)
        {
            line.SetPositions(points);
            Assert.Same(first, line.BuildStrip(eye));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_plain_colour_shader_answers_to_its_second_name_which_cannot_be_removed()
    {
        Assert.Same(Shaders.Unlit, Shaders.Find("Unlit/Color"));
        // Unregister reports the refusal by returning false, and the material made afterwards
        // shows that the name still resolves.
        Assert.False(Shaders.Unregister("Unlit/Color"));
        Assert.Same(Shaders.Unlit, Material.Create("Unlit/Color")!.Shader);
    }
}
