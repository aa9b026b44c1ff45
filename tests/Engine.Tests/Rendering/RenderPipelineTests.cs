/*
 * Runs the render pipeline against a back end that records what it is asked to draw, so the tests
 * can check frames as plain lists. The constructor installs that back end, a test builds nodes
 * through MakeCamera and MakeRenderer, Host.Step or Host.Run advances frames, and the assertions
 * then read the recorded passes, draws and text lines. Those lists describe the latest frame, so
 * values from an earlier frame must be saved before the next step. The pipeline hook and the
 * diagnostic text are static state, which is why setup and Dispose both clear the text and Dispose
 * uninstalls the hook.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderPipelineTests : EngineTest
{
    private readonly NullRenderBackend _backend = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. Text left by
    /// another test would otherwise show up in the exact TextLines comparisons.
    /// </summary>
    public RenderPipelineTests()
    {
        RenderPipeline.Install(_backend);
        DiagnosticText.Clear();
    }

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        DiagnosticText.Clear();
        base.Dispose();
    }

    /// <summary>
    /// The default position is ten units behind the origin. An unrotated camera looks along +Z, so
    /// boxes placed at Vector3.Zero are in view unless a test moves the camera.
    /// </summary>
    private static Camera MakeCamera(string name, float depth = 0f, Vector3? position = null)
    {
        var node = new Node(name);
        node.Transform.Position = position ?? new Vector3(0, 0, -10);
        var camera = node.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// The default material takes the node's name, and DrawnNames identifies draws by material
    /// name. A test that passes its own material must name it suitably. A null material or mesh
    /// argument means the default, not a missing one.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, Vector3 position, Material? material = null, int layer = 0, Mesh? mesh = null)
    {
        var node = new Node(name) { Layer = layer };
        node.Transform.Position = position;
        node.AddComponent<MeshFilter>().Mesh = mesh ?? Primitives.Shared(PrimitiveShape.Cube);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Material = material ?? new Material(Shaders.Standard, name);
        return renderer;
    }

    private List<string> DrawnNames(Camera? camera = null) =>
        (camera is null ? _backend.Draws : _backend.DrawsOf(camera)).Select(d => d.Material.Name).ToList();

    /// <summary>
    /// The overlay is created first but has depth 10 against -5, so creation order alone would fail
    /// the pass check. Its normalized viewport is scaled to pixels on a 1280 by 720 screen: 0.5 *
    /// 1280 = 640 and 0.5 * 720 = 360.
    /// </summary>
    [Fact]
    public void Cameras_draw_in_depth_order_with_their_own_clear_and_viewport()
    {
        var overlay = MakeCamera("overlay", depth: 10);
        overlay.ClearMode = CameraClearMode.DepthOnly;
        overlay.Viewport = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        var world = MakeCamera("world", depth: -5);
        world.ClearColor = Color.Red;
        MakeRenderer("box", Vector3.Zero);

        Host.Step();

        Assert.Equal(new[] { world, overlay }, _backend.Passes.Select(p => p.Camera));
        Assert.Equal(CameraClearMode.Color, _backend.Passes[0].ClearMode);
        Assert.Equal(Color.Red, _backend.Passes[0].ClearColor);
        Assert.Equal(CameraClearMode.DepthOnly, _backend.Passes[1].ClearMode);
        Assert.Equal(new Rect(640, 360, 640, 360), _backend.Passes[1].Viewport);
        Assert.Equal(new[] { "box" }, DrawnNames(world));
        Assert.Equal(new[] { "box" }, DrawnNames(overlay));
        Assert.Equal(1, _backend.FrameCount);
    }

    [Fact]
    public void The_pass_carries_the_cameras_matrices_and_the_draw_the_renderers_world_matrix()
    {
        var camera = MakeCamera("camera");
        var renderer = MakeRenderer("box", new Vector3(1, 2, 3));
        // Rotation and scale are set along with the position so that a draw carrying a bare
        // translation could not match the world matrix.
        renderer.Transform.EulerAngles = new Vector3(0, 45, 0);
        renderer.Transform.LocalScale = new Vector3(2, 2, 2);

        Host.Step();

        var pass = Assert.Single(_backend.Passes);
        Assert.Equal(camera.ViewMatrix, pass.View);
        Assert.Equal(camera.ProjectionMatrix, pass.Projection);
        var draw = Assert.Single(_backend.Draws);
        Assert.Equal(renderer.Transform.LocalToWorldMatrix, draw.LocalToWorld);
        Assert.Same(Primitives.Shared(PrimitiveShape.Cube), draw.Mesh);
    }

    [Fact]
    public void The_culling_mask_picks_renderers_by_their_nodes_layer()
    {
        const int effectLayer = 1, unitLayer = 9;
        var everything = MakeCamera("everything");
        var unitsOnly = MakeCamera("units", depth: 1);
        // A mask holds one bit per layer. Here just bit 9 is set, giving 512, while the "no
        // effects" mask below sets all bits except bit 1.
        unitsOnly.CullingMask = 1 << unitLayer;
        var noEffects = MakeCamera("no effects", depth: 2);
        noEffects.CullingMask = ~(1 << effectLayer);
        MakeRenderer("default", Vector3.Zero);
        MakeRenderer("effect", Vector3.Zero, layer: effectLayer);
        var unit = MakeRenderer("unit", Vector3.Zero, layer: unitLayer);

        Host.Step();

        // The three boxes share one position, so distance gives them no order; the names are
        // sorted before they are compared.
        Assert.Equal(new[] { "default", "effect", "unit" }, DrawnNames(everything).Order());
        Assert.Equal(new[] { "unit" }, DrawnNames(unitsOnly));
        Assert.Equal(new[] { "default", "unit" }, DrawnNames(noEffects).Order());

        // The layer is read each frame, so moving a node between layers takes effect at once.
        unit.Node.Layer = effectLayer;
        Host.Step();
        Assert.Empty(DrawnNames(unitsOnly));
    }

    [Fact]
    public void Inactive_disabled_meshless_and_destroyed_things_are_not_drawn()
    {
        MakeCamera("camera");
        MakeRenderer("drawn", Vector3.Zero);
        MakeRenderer("inactive", Vector3.Zero).Node.SetActive(false);
        MakeRenderer("disabled", Vector3.Zero).Enabled = false;
        var parent = new Node("parent");
        MakeRenderer("under inactive parent", Vector3.Zero).Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        MakeRenderer("no mesh", Vector3.Zero).GetComponent<MeshFilter>()!.Mesh = null;
        // This mesh comes from Create, not Shared, because destroying the shared cube would take
        // the mesh away from the other renderers, including the one that must still be drawn.
        EngineObject.Destroy(MakeRenderer("destroyed mesh", Vector3.Zero, mesh: Primitives.Create(PrimitiveShape.Cube)).GetComponent<MeshFilter>()!.Mesh);
        EngineObject.DestroyImmediate(MakeRenderer("destroyed renderer", Vector3.Zero));
        var noFilter = MakeRenderer("no filter", Vector3.Zero);
        EngineObject.DestroyImmediate(noFilter.GetComponent<MeshFilter>());
        MakeRenderer("empty mesh", Vector3.Zero, mesh: new Mesh("empty"));

        Host.Step(); // the deferred mesh destruction happens at the end of this frame
        Host.Step();

        Assert.Equal(new[] { "drawn" }, DrawnNames());
    }

    [Fact]
    public void Disabled_cameras_draw_nothing_but_the_frame_and_its_text_still_happen()
    {
        // Without an enabled camera there is no pass, and so no draw, yet the back end still
        // counts the frame and receives the text lines in the order they were set.
        MakeCamera("camera").Enabled = false;
        MakeRenderer("box", Vector3.Zero);
        DiagnosticText.Set("fps", "FPS 60");
        DiagnosticText.Set("other", "two");

        Host.Step();

        Assert.Empty(_backend.Passes);
        Assert.Empty(_backend.Draws);
        Assert.Equal(new[] { "FPS 60", "two" }, _backend.TextLines);
        Assert.Equal(1, _backend.FrameCount);
    }

    [Fact]
    public void Renderers_outside_the_view_are_culled()
    {
        MakeCamera("camera", position: Vector3.Zero);
        MakeRenderer("ahead", new Vector3(0, 0, 10));
        MakeRenderer("behind", new Vector3(0, 0, -10));
        MakeRenderer("far left", new Vector3(-100, 0, 10));
        MakeRenderer("beyond the far plane", new Vector3(0, 0, 2000));
        // The box's centre is nearly at the camera, but part of it reaches past the near plane.
        // Culling must test the box's extent and keep anything that is partly inside.
        MakeRenderer("straddling the near plane", new Vector3(0, 0, 0.2f));

        Host.Step();

        Assert.Equal(new[] { "ahead", "straddling the near plane" }, DrawnNames().Order());
    }

    [Fact]
    public void Opaque_draws_go_front_to_back_and_transparent_ones_back_to_front_queue_by_queue()
    {
        MakeCamera("camera", position: Vector3.Zero);
        // Gives the material the same name as its renderer, so the expected list below reads as
        // scene objects.
        Material Queue(string name, int queue) => new(Shaders.Unlit, name) { RenderQueue = queue };
        MakeRenderer("opaque far", new Vector3(0, 0, 30), Queue("opaque far", RenderQueues.Opaque));
        MakeRenderer("opaque near", new Vector3(0, 0, 5), Queue("opaque near", RenderQueues.Opaque));
        MakeRenderer("clear near", new Vector3(0, 0, 5), Queue("clear near", RenderQueues.Transparent));
        MakeRenderer("clear far", new Vector3(0, 0, 30), Queue("clear far", RenderQueues.Transparent));
        MakeRenderer("background far", new Vector3(0, 0, 50), Queue("background far", RenderQueues.Background));
        MakeRenderer("overlay", new Vector3(0, 0, 1), Queue("overlay", RenderQueues.Overlay));

        Host.Step();

        // The queue is compared before distance: the background at 50 is farthest yet first, and
        // the overlay at 1 is nearest yet last. Within a queue, opaque goes 5 then 30, and
        // transparent goes 30 then 5 so that nearer surfaces blend over farther ones.
        Assert.Equal(new[] { "background far", "opaque near", "opaque far", "clear far", "clear near", "overlay" }, DrawnNames());
    }

    [Fact]
    public void A_missing_or_destroyed_material_draws_in_magenta()
    {
        MakeCamera("camera");
        // The null has to be assigned afterwards, since MakeRenderer would replace a null argument
        // with a standard material.
        MakeRenderer("none", Vector3.Zero).Material = null;
        var destroyed = new Material(Shaders.Standard, "destroyed");
        MakeRenderer("destroyed", Vector3.Zero, destroyed);
        EngineObject.DestroyImmediate(destroyed);

        Host.Step();

        Assert.Equal(2, _backend.Draws.Count);
        Assert.All(_backend.Draws, d => Assert.Equal(Color.Magenta, d.Material.Color));
    }

    [Fact]
    public void The_main_light_sets_the_lighting_of_every_pass()
    {
        MakeCamera("camera");
        var sun = new Node("sun");
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.5f, 0.25f);
        light.Intensity = 2f;
        light.AmbientColor = new Color(0.1f, 0.2f, 0.3f);

        Host.Step();
        // Read before the second step, because Passes[0] will then belong to the next frame, in
        // which the light is disabled.
        var lit = _backend.Passes[0].Lighting;
        light.Enabled = false;
        Host.Step();
        var unlit = _backend.Passes[0].Lighting;

        // Intensity multiplies the colour and may push it above 1: (1, 0.5, 0.25) * 2 = (2, 1,
        // 0.5). The ambient colour is passed on unscaled.
        Assert.Equal(new Color(2f, 1f, 0.5f), lit.Color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), lit.Ambient);
        Assert.True(Vector3.Distance(-Vector3.UnitY, lit.Direction) < 1e-5f, $"pitch 90 points the light down, got {lit.Direction}");
        Assert.Equal(SceneLighting.Unlit, unlit);
    }

    [Fact]
    public void The_frame_rate_counter_keeps_a_diagnostic_line_while_enabled()
    {
        var counter = new Node("stats").AddComponent<FrameRateCounter>();

        // Forty frames of 0.02 s cover 0.8 s of simulated time, and the steady step gives exact
        // text: 1 / 0.02 = 50 FPS and 20 ms.
        Host.Run(40, 1.0 / 50.0);
        var line = Assert.Single(_backend.TextLines);
        counter.Enabled = false;
        Host.Step();

        Assert.Equal("FPS 50.0 (20.0 ms)", line);
        Assert.Empty(_backend.TextLines);
    }

    [Fact]
    public void Reset_unhooks_the_pipeline_until_it_is_installed_again()
    {
        // Resetting the runtime drops the pipeline's frame hook, so the following step must not
        // reach the back end even though the test still holds it.
        Runtime.Reset();
        Host.Step();
        Assert.Equal(0, _backend.FrameCount);

        RenderPipeline.Install(_backend);
        RenderPipeline.Install(_backend); // installing twice still draws once a frame
        Host.Step();
        Assert.Equal(1, _backend.FrameCount);
    }
}
