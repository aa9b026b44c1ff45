/*
 * Checks how the render pipeline schedules cameras, feature passes, temporaries and final output,
 * using a back end that records instead of drawing. The constructor installs that back end and a
 * fresh pipeline asset, tests build a scene from cameras, boxes and RecordingFeature instances,
 * and Host.Step runs a frame. Assertions then read the back end's Executions, Passes, Blits and
 * Draws. The installed back end and current asset are static state, so Dispose uninstalls the
 * pipeline before the base class cleans up.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

public class RenderPassPipelineTests : EngineTest
{
    private readonly NullRenderBackend _backend = new();
    private readonly RenderPipelineAsset _asset = new();

    public RenderPassPipelineTests()
    {
        RenderPipeline.Install(_backend);
        RenderPipelineAsset.Current = _asset;
    }

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    private static Camera MakeCamera(string name, float depth = 0f)
    {
        var node = new Node(name);
        // Cameras look along +Z, so standing at z = -10 puts boxes near the origin in front of
        // them.
        node.Transform.Position = new Vector3(0, 0, -10);
        var camera = node.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    private static void MakeBox(string name, Vector3 position, int queue)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Cube);
        node.AddComponent<MeshRenderer>().Material = new Material(Shaders.Unlit, name) { RenderQueue = queue };
    }

    /// <summary>
    /// Appends to the asset's feature list, so the order of calls is the enqueue order that decides
    /// ties between equal events.
    /// </summary>
    private RecordingFeature Add(string name, int passEvent)
    {
        var feature = new RecordingFeature(name, passEvent, _backend);
        _asset.RendererData.Features.Add(feature);
        return feature;
    }

    [Fact]
    public void Passes_run_per_camera_in_event_order_before_the_built_in_step_of_their_event_and_ties_keep_enqueue_order()
    {
        MakeBox("solid", Vector3.Zero, RenderQueues.Opaque);
        MakeBox("glass", new Vector3(1, 0, 0), RenderQueues.Transparent);
        // Added as 550, 300, 250, 300: the expected order can come only from sorting by event,
        // while afterA and afterB show that equal events keep their list order.
        var late = Add("late", 550);
        var afterA = Add("afterA", 300);
        var early = Add("early", 250);
        var afterB = Add("afterB", 300);
        var world = MakeCamera("world");
        var overlay = MakeCamera("overlay", depth: 1);

        Host.Step();

        var executed = _backend.Executions.Select(e => (e.Camera.Name, e.Event, e.Name)).ToList();
        Assert.Equal(new[]
        {
            ("world", 250, "early"), ("world", 300, "afterA"), ("world", 300, "afterB"), ("world", 550, "late"),
            ("overlay", 250, "early"), ("overlay", 300, "afterA"), ("overlay", 300, "afterB"), ("overlay", 550, "late"),
        }, executed);
        // Draws so far, as each pass saw them: none before opaque, the solid box after it, both later.
        Assert.Equal(("world", 0), early.Seen[0]);
        Assert.Equal(("world", 1), afterA.Seen[0]);
        Assert.Equal(("world", 2), late.Seen[0]);
        // The draw count runs on across the cameras of a frame, so the overlay's earliest pass
        // already sees the world camera's two draws.
        Assert.Equal(("overlay", 2), early.Seen[1]);
        // The pass records no release of its temporary; the pipeline gives it back when the camera
        // ends.
        var commands = _backend.CommandsOf(_backend.Executions[0]).Select(c => c.Kind).ToList();
        Assert.Equal(new[] { RenderCommandKind.GetTemporary, RenderCommandKind.Blit, RenderCommandKind.Blit }, commands);
        Assert.All(_backend.Passes, p => Assert.NotNull(p.ColorTarget));
        _ = world;
        _ = overlay;
    }

    [Fact]
    public void Temporaries_are_reused_by_id_within_a_camera_and_released_when_it_ends()
    {
        var material = new Material(Shaders.Unlit, "effect");
        // Only this feature gets a material, so its copy back can be told from the plain blits.
        var first = Add("first", 300);
        first.material = material;
        Add("second", 550);
        MakeCamera("a");
        MakeCamera("b", depth: 1);

        // Several frames are run so that a texture left on loan, or a pool that grows per frame,
        // would show.
        for (int frame = 0; frame < 3; frame++)
        {
            Host.Step();
            Assert.Equal(0, RenderTexturePool.LentCount);
        }

        var blitsOfA = _backend.Blits.Where(b => b.Camera!.Name == "a").ToList();
        // Two blits for each of the two passes, then one that brings the colour target to the
        // screen. Index 0 and 2 copy into the temporary, 1 and 3 copy back, and 4 has a null
        // target. Three frames ran but only five blits are listed, so the record covers just the
        // latest frame.
        Assert.Equal(5, blitsOfA.Count);
        // Both passes of a camera copied through one temporary, the same texture.
        Assert.Same(blitsOfA[0].Target, blitsOfA[2].Target);
        Assert.Same(material, blitsOfA[1].Material);
        Assert.Null(blitsOfA[4].Target);
        // Pooled textures serve later frames: colour target and temporary for the cameras, no growth.
        Assert.Equal(2, RenderTexturePool.LiveCount);
    }

    [Fact]
    public void A_feature_changing_the_list_from_its_callback_leaves_this_cameras_walk_intact()
    {
        var remover = Add("remover", 300);
        var victim = Add("victim", 300);
        // Runs once per camera. For a it swaps victim for a new feature; for b the removal finds
        // nothing and a second "added" joins the list, too late for b's own walk.
        remover.OnAddPasses = (_, _) =>
        {
            _asset.RendererData.Features.Remove(victim);
            _asset.RendererData.Features.Add(new RecordingFeature("added", 300, _backend));
        };
        MakeCamera("a");
        MakeCamera("b", depth: 1);

        Host.Step();

        // Camera a walks the list as it was; camera b sees the change (the feature its own callback adds waits for the next camera).
        Assert.Equal(new[] { ("a", "remover"), ("a", "victim"), ("b", "remover"), ("b", "added") },
            _backend.Executions.Select(e => (e.Camera.Name, e.Name)));
        // Changing a List while it is being enumerated throws, and such an exception would appear
        // in the log.
        Assert.DoesNotContain(Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void Inactive_features_add_nothing_and_each_feature_is_created_once()
    {
        var on = Add("on", 300);
        var off = Add("off", 300);
        off.IsActive = false;
        MakeCamera("a");
        Host.Run(3);
        // One entry after three frames, because the back end's record holds only the last one.
        Assert.Equal(new[] { "on" }, _backend.Executions.Select(e => e.Name));
        // The inactive feature was never created at all, and the active one was not created again
        // on later frames.
        Assert.Equal((1, 0), (on.Creations, off.Creations));
    }

    [Fact]
    public void A_camera_rendered_alone_from_inside_a_pass_is_refused_and_outside_a_frame_draws_into_its_texture()
    {
        var capture = MakeCamera("capture");
        // Disabled so that the frame loop skips it and only an explicit RenderSingleCamera call
        // can render it.
        capture.Enabled = false;
        capture.TargetTexture = new RenderTexture(64, 64);
        var feature = Add("recurse", 300);
        bool? result = null;
        // The ??= makes the nested call only while result is null; a refusal stores false, which
        // ends further attempts.
        feature.OnExecute = _ => result ??= RenderPipeline.RenderSingleCamera(capture);
        MakeCamera("main");
        var seen = new List<string>();
        RenderPipeline.BeginCameraRendering += c => seen.Add(c.Name);

        Host.Step();
        // A null result would fail here too, so this also proves that the pass ran.
        Assert.False(result);
        Assert.True(Log.Contains("cannot be rendered from inside", LogType.Error));

        feature.IsActive = false;
        Assert.True(RenderPipeline.RenderSingleCamera(capture));
        // The refused attempt raised no begin event: main comes from the frame and capture from
        // the direct call after it.
        Assert.Equal(new[] { "main", "capture" }, seen);
        Assert.Same(capture.TargetTexture, _backend.Passes[^1].FinalTarget);
        Assert.Same(capture.TargetTexture, _backend.Blits[^1].Target);
    }

    [Fact]
    public void A_begin_camera_handler_may_render_another_camera_once_but_that_render_cannot_start_another()
    {
        var mirror = MakeCamera("mirror");
        mirror.Enabled = false;
        mirror.TargetTexture = new RenderTexture(32, 32);
        MakeCamera("main");
        // Each entry is added after its RenderSingleCamera call returns, so the inner call's
        // result is listed before the outer one's.
        var results = new List<(string, bool)>();
        RenderPipeline.BeginCameraRendering += c =>
        {
            if (c.Name == "main" || c.Name == "mirror") results.Add((c.Name, RenderPipeline.RenderSingleCamera(mirror)));
        };

        Host.Step();

        // main's handler renders the mirror; the mirror's own handler is refused.
        Assert.Equal(new[] { ("mirror", false), ("main", true) }, results);
        // The mirror's pass is complete before main's begins, because main's handler runs ahead of
        // main's own drawing.
        Assert.Equal(new[] { "mirror", "main" }, _backend.Passes.Select(p => p.Camera.Name));
        // Only the refused inner call logs an error; the allowed one stays silent.
        Assert.Equal(1, Log.OfType(LogType.Error).Count());
    }

    [Fact]
    public void A_camera_without_passes_target_or_scale_draws_straight_to_the_screen()
    {
        MakeCamera("plain");
        // Dropping the asset leaves the camera with no features and no render scale, so it needs
        // no intermediate colour target and no final blit.
        RenderPipelineAsset.Current = null;
        Host.Step();
        Assert.Null(_backend.Passes[0].ColorTarget);
        Assert.Empty(_backend.Blits);
    }

    [Fact]
    public void View_and_projection_overrides_are_drawn_with_until_reset()
    {
        var camera = MakeCamera("cam");
        var view = Matrix4x4.CreateTranslation(5, 0, 0);
        var projection = Matrix4x4.CreateScale(2);
        camera.OverrideViewMatrix(view);
        camera.OverrideProjectionMatrix(projection);
        Host.Step();
        // The matrices must reach the back end exactly as given, hence plain equality with no
        // tolerance.
        Assert.Equal((view, projection), (_backend.Passes[0].View, _backend.Passes[0].Projection));

        camera.ResetViewMatrix();
        camera.ResetProjectionMatrix();
        Host.Step();
        // After the reset the view comes from the camera's transform again, which differs from the
        // override's translation by 5 on x.
        Assert.NotEqual(view, _backend.Passes[0].View);
        Assert.False(camera.HasViewOverride || camera.HasProjectionOverride);
    }

    [Fact]
    public void A_requested_depth_texture_is_the_camera_colour_targets_depth()
    {
        var camera = MakeCamera("cam");
        camera.DepthTextureRequested = true;
        camera.TargetTexture = new RenderTexture(32, 32);
        Host.Step();
        var depth = Assert.IsType<RenderTextureDepth>(ShaderGlobals.GetTexture("_CameraDepthTexture"));
        // The global depth texture is a view onto the colour target's own depth, so its owner must
        // be the very texture this camera drew into.
        Assert.Same(_backend.Passes[0].ColorTarget, depth.Owner);
    }

    [Fact]
    public void A_sky_clear_paints_the_sky_material_first_and_without_a_sky_only_clears()
    {
        var camera = MakeCamera("cam");
        camera.ClearMode = CameraClearMode.Sky;
        // Without an asset there is no final blit to the screen, so a blit found below can only be
        // the sky.
        RenderPipelineAsset.Current = null;
        Host.Step();
        Assert.Empty(_backend.Blits);

        Sky.Material = new Material(Shaders.Unlit, "Sky");
        Host.Step();
        var blit = Assert.Single(_backend.Blits);
        // A null target is the screen: the sky is painted straight onto it.
        Assert.Equal(("Sky", null), (blit.Material!.Name, blit.Target));
    }
}
