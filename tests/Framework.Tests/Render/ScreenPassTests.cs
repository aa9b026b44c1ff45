/*
 * Tests the four full-screen effects (scan, distortion, zoom blur and glass) by the commands they
 * record into a null backend. The constructor registers their shaders, installs the backend, makes
 * the asset current and creates two cameras and a volume; each test then adds features, switches
 * effects on and steps the host. One step renders both cameras, after which the executions show
 * which passes ran, for which camera and in what order. The scan time and the glass flags are
 * static, so the constructor resets them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Framework.Render;

namespace Framework.Tests.Render;

public class ScreenPassTests : FrameworkTest
{
    /// <summary>
    /// Passed for both source arguments of each shader; the tests read recorded commands and never
    /// look at pixels.
    /// </summary>
    private const string Vertex = "#version 330\nvoid main(){}";
    private readonly NullRenderBackend _backend = new();
    private readonly RenderPipelineAsset _asset = new();
    private readonly Camera _main;
    private readonly Camera _other;
    private readonly VolumeProfile _profile = new();

    public ScreenPassTests()
    {
        // Registered before a feature is built, as the effects find their materials' shaders by
        // name.
        foreach (var name in new[] { "Unlit/Distrot", "Vanrok/Scan", "Unlit/ZoomBlur", "Test/GlassBlur" })
            Shaders.Register(new Shader(name, Vertex, Vertex));
        RenderPipeline.Install(_backend);
        RenderPipelineAsset.Current = _asset;
        _main = MakeCamera("main", Camera.MainCameraTag, 0);
        _other = MakeCamera("other", "Untagged", 1);
        new Node("volume").AddComponent<Volume>().Profile = _profile;
        RenderFeatureManager.curEffectTimeTime = 0f;
        GlassCtrl.showGlass = false;
        GlassCtrl.takeShot = false;
    }

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    private static Camera MakeCamera(string name, string tag, float depth)
    {
        var node = new Node(name) { Tag = tag };
        node.Transform.Position = new Vector3(0, 2, -10);
        var camera = node.AddComponent<Camera>();
        camera.Depth = depth;
        camera.PostProcessing = true;
        // Leaves out the UI layer because the glass effect skips cameras that draw it; with a full
        // mask neither camera would show the glass.
        camera.CullingMask = Layers.Everything & ~(1 << Layers.NameToLayer("UI"));
        return camera;
    }

    private void AddAllFour()
    {
        var glass = new GlassBlurRenderPassFeature();
        glass.settings.blurMat = new Material(Shaders.Find("Test/GlassBlur")!, "Glass");
        glass.settings.cmdName = "GlassBlur";
        // The order matters: passes with the same event number run in the order their features are
        // listed here.
        _asset.RendererData.Features.AddRange([new ScanRenderPassFeature(), new DistrotRenderPassFeature(), new ZoomBlurRenderPassFeature(), glass]);
    }

    private void SwitchEverythingOn()
    {
        _profile.Add<DistrotVolume>().distrotStrength.Override(0.3f);
        _profile.Add<ZoomBlurVolume>().focusPower.Override(0.2f);
        // A small start time above zero switches the scan on. The 0.005 used in the test of
        // switched-off effects is still too small.
        RenderFeatureManager.curEffectTimeTime = 0.01f;
        GlassCtrl.StartShowGlass(true);
    }

    /// <summary>
    /// Reduces each execution to camera, event and pass name, in the order they ran, so a whole
    /// frame compares as one list.
    /// </summary>
    private List<(string, int, string)> Executed() => _backend.Executions.Select(e => (e.Camera.Name, e.Event, e.Name)).ToList();

    [Fact]
    public void With_every_effect_on_each_camera_records_its_passes_by_event_and_tag_and_releases_every_temporary()
    {
        AddAllFour();
        SwitchEverythingOn();

        Host.Step();

        // The main camera has the lower depth and renders first. Scan and zoom blur run for it
        // alone, while distortion and glass run for both. Within a camera event 300 comes before
        // 550.
        Assert.Equal(new[]
        {
            ("main", 300, "ScanEffect"), ("main", 550, "Distrot Effect"), ("main", 550, "ZoomBlur Effect"), ("main", 550, "GlassBlur"),
            ("other", 550, "Distrot Effect"), ("other", 550, "GlassBlur"),
        }, Executed());
        // The first three commands of a pass are: take a temporary, copy the camera colour into
        // it, and draw it back through the effect's material. The indices 0, 1 and 2 below rely on
        // that order.
        var scan = _backend.CommandsOf(_backend.Executions[0]).ToList();
        var distrot = _backend.CommandsOf(_backend.Executions[1]).ToList();
        // Scan and distortion take the same temporary name, each copying the camera colour in its own event.
        Assert.Equal(scan[0].PropertyId, distrot[0].PropertyId);
        Assert.Equal("_TempTargetDistrot", ShaderPropertyId.NameOf(scan[0].PropertyId));
        Assert.Equal(new RenderTextureDescriptor(_main.ScaledPixelWidth, _main.ScaledPixelHeight, 0), scan[0].Descriptor);
        Assert.Equal((RenderTargetKind.CameraColor, RenderTargetKind.Temporary), (scan[1].Source.Kind, scan[1].Target.Kind));
        Assert.Equal((RenderTargetKind.Temporary, RenderTargetKind.CameraColor, "Vanrok/Scan"), (scan[2].Source.Kind, scan[2].Target.Kind, scan[2].Material!.Shader.Name));
        var zoom = _backend.CommandsOf(_backend.Executions[2]).ToList();
        Assert.Equal((0, TextureFilter.Point), (zoom[0].Descriptor.DepthBits, zoom[0].Descriptor.Filter));
        Assert.Equal(0.3f, distrot[2].Material!.GetFloat("_DistrotStrength"));
        // This factor and the zoom detail of 5 below are not set by the test, so they show that
        // the volumes' defaults reach the material too.
        Assert.Equal(0.05f, distrot[2].Material!.GetFloat("_DistrotTimeFactor"));
        Assert.Equal(0.2f, zoom[2].Material!.GetFloat("_FocusPower"));
        Assert.Equal(5, zoom[2].Material!.GetInt("_FocusDetail"));
        // The scan never releases its temporary; the pipeline does when the camera ends.
        Assert.DoesNotContain(scan, c => c.Kind == RenderCommandKind.ReleaseTemporary);
        Assert.Equal(0, RenderTexturePool.LentCount);
        Assert.False(GlassCtrl.takeShot);
    }

    [Fact]
    public void Each_effect_is_off_without_its_condition()
    {
        AddAllFour();
        // One condition missing per effect: distortion has zero strength, zoom blur has no volume,
        // the scan time is too small and the glass flag is down.
        _profile.Add<DistrotVolume>().distrotStrength.Override(0f);
        RenderFeatureManager.curEffectTimeTime = 0.005f;
        Host.Step();
        Assert.Empty(_backend.Executions);

        SwitchEverythingOn();
        // With every effect's own switch on, post-processing off still stops scan, distortion and
        // zoom blur. The glass does not depend on it.
        _main.PostProcessing = false;
        _other.PostProcessing = false;
        Host.Step();
        Assert.Equal(new[] { ("main", 550, "GlassBlur"), ("other", 550, "GlassBlur") }, Executed());
    }

    [Fact]
    public void The_scan_wave_sends_the_far_plane_rays_the_time_since_its_start_and_the_focus_point()
    {
        _asset.RendererData.Features.Add(new ScanRenderPassFeature());
        // Lets time pass before the scan starts, so that the elapsed time checked below is well
        // above zero.
        Host.Step(0.5);
        RenderFeatureManager.curEffectTimeTime = 0.01f;
        Host.Step(0.5);

        var material = _backend.CommandsOf(_backend.Executions[0]).Last().Material!;
        Assert.Equal(Time.TimeSinceStart - 0.01f, material.GetFloat("_ContinueTime"), 4);
        // With the focus point at zero the position falls back to the main camera's, which
        // MakeCamera put at (0, 2, -10). A non-zero point replaces it further down.
        Assert.Equal(new Vector4(0, 2, -10, 0), material.GetVector("_PlayerPosition"));
        var rays = material.GetMatrix("_ViewPortRay");
        // Half the height of the far plane: at distance 1000 and half of a 60 degree view angle,
        // 1000 * tan(30°) is about 577. The matrix holds one corner per row, the first at the
        // upper left and the fourth at the lower right.
        float h = 1000f * MathF.Tan(30f * MathF.PI / 180f), a = _main.Aspect;
        Assert.Equal(new Vector4(-h * a, h, 1000f, 0), new Vector4(rays.M11, rays.M12, rays.M13, rays.M14), new Vec4Tolerance(0.05f));
        Assert.Equal(new Vector4(h * a, -h, 1000f, 0), new Vector4(rays.M41, rays.M42, rays.M43, rays.M44), new Vec4Tolerance(0.05f));

        GrassUtil.calculateCenterPos = new Vector3(4, 5, 6);
        Host.Step();
        Assert.Equal(new Vector4(4, 5, 6, 0), _backend.CommandsOf(_backend.Executions[0]).Last().Material!.GetVector("_PlayerPosition"));
        // The focus point is static, so it goes back to zero for the tests that follow.
        GrassUtil.calculateCenterPos = Vector3.Zero;
    }

    [Fact]
    public void A_zoom_blur_without_a_material_says_so_on_every_execution()
    {
        // Taken away before the feature is created, so the feature finds no shader and ends up
        // without a material.
        Shaders.Unregister("Unlit/ZoomBlur");
        _asset.RendererData.Features.Add(new ZoomBlurRenderPassFeature());
        Host.Run(3);
        // Three frames give three messages although two cameras render, because zoom blur runs for
        // the main camera alone.
        Assert.Equal(3, Log.Messages.Count(m => m == "Material not selected."));
        Assert.Empty(_backend.Executions);
    }

    [Theory]
    [InlineData(0.5f, 0f, 0.49f)]
    [InlineData(0.004f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void The_zoom_shake_lies_in_hundredths_below_the_strength(float strength, float min, float max)
    {
        for (int i = 0; i < 200; i++)
        {
            float shake = ZoomBlurRenderPassFeature.CustomRenderPass.Shake(strength);
            Assert.InRange(shake, min, max);
            Assert.Equal(MathF.Round(shake * 100f), shake * 100f, 3);
        }
    }

    [Fact]
    public void The_glass_skips_cameras_drawing_the_UI_layer_unless_the_layer_was_renamed_away()
    {
        AddAllFour();
        GlassCtrl.StartShowGlass(true);
        _other.CullingMask = Layers.Everything;
        Host.Step();
        Assert.Equal(new[] { ("main", 550, "GlassBlur") }, Executed());

        // With no layer called "UI" there is nothing to test the mask against, so the camera that
        // draws every layer gets the glass as well.
        Layers.SetName(Layers.NameToLayer("UI"), "Interface");
        Host.Step();
        Assert.Equal(new[] { ("main", 550, "GlassBlur"), ("other", 550, "GlassBlur") }, Executed());
        var glass = _backend.CommandsOf(_backend.Executions[0]).ToList();
        // The glass material is applied while copying into the temporary, and the copy back has
        // none, the reverse of the other effects.
        Assert.Equal(("Glass", null), (glass[1].Material?.Name, glass[2].Material));
        Assert.Equal(Time.TimeSinceStart - GlassCtrl.waveStartTime, glass[1].Material!.GetFloat("_curWaveDis"), 4);
    }

    [Fact]
    public void A_glass_switch_clears_the_flag_when_it_starts_and_asks_for_shots_while_the_glass_shows()
    {
        // Raised beforehand so that the component's start code has something to clear.
        GlassCtrl.showGlass = true;
        new Node("glass").AddComponent<GlassCtrl>();
        Host.Step();
        Assert.False(GlassCtrl.showGlass);
        Assert.False(GlassCtrl.takeShot);
        Host.Step(0.25);
        GlassCtrl.StartShowGlass(true);
        Assert.Equal(Time.TimeSinceStart, GlassCtrl.waveStartTime);
        // The request for a shot is made during a frame in which the glass shows, so it appears
        // after this step and not with the call above.
        Host.Step();
        Assert.True(GlassCtrl.takeShot);
    }

    /// <summary>
    /// Compares relative to size: the allowed distance grows with the first vector's length but
    /// never falls below the plain tolerance. The far plane rays are over 1150 long, so 0.05 allows
    /// a difference of more than 57 units.
    /// </summary>
    private sealed class Vec4Tolerance(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance * Math.Max(1f, a.Length());
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// can guarantee that.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
