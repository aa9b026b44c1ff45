/*
 * Checks which cameras the render pipeline draws in a frame and in what order, using a backend
 * that only records its passes. The constructor installs that backend and Dispose removes it, so
 * each test has its own record. Tests create cameras, step the host and compare the recorded
 * names.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraOrderTests : EngineTest
{
    private readonly NullRenderBackend _backend = new();

    public CameraOrderTests() => RenderPipeline.Install(_backend);

    public override void Dispose()
    {
        // Uninstalled before the base class tears down, so the pipeline does not keep this test's
        // backend.
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    private static Camera MakeCamera(string name, float depth, bool target)
    {
        var camera = new Node(name).AddComponent<Camera>();
        camera.Depth = depth;
        if (target) camera.TargetTexture = new RenderTexture(32, 32);
        return camera;
    }

    /// <summary>
    /// Names from the latest frame only: after a second step the earlier passes are gone.
    /// </summary>
    private string Drawn() => string.Join(" ", _backend.Passes.Select(p => p.Camera.Name));

    [Fact]
    public void Cameras_with_a_target_texture_draw_before_screen_cameras_each_in_depth_order()
    {
        MakeCamera("screen0", 0, false);
        MakeCamera("texture5", 5, true);
        MakeCamera("screen-1", -1, false);
        MakeCamera("texture2", 2, true);
        Host.Step();
        Assert.Equal("texture2 texture5 screen-1 screen0", Drawn());
    }

    /// <summary>
    /// The handler runs inside the camera's announcement and either draws it on the spot or skips
    /// it; both take the place of the regular draw. Without that, mirror would appear twice.
    /// </summary>
    [Fact]
    public void A_camera_drawn_in_its_own_begin_notification_is_drawn_and_announced_once()
    {
        var mirror = MakeCamera("mirror", 0, true);
        var screen = MakeCamera("screen", 0, false);
        var announced = new List<string>();
        bool skip = false;
        RenderPipeline.BeginCameraRendering += camera =>
        {
            announced.Add(camera.Name);
            if (camera != mirror) return;
            if (skip) RenderPipeline.SkipAnnouncedCamera(camera);
            else Assert.True(RenderPipeline.RenderSingleCamera(camera));
        };
        Host.Step();
        Assert.Equal("mirror screen", Drawn());
        Assert.Equal(["mirror", "screen"], announced);
        Assert.Empty(Log.OfType(LogType.Error));

        skip = true;
        Host.Step();
        Assert.Equal("screen", Drawn());
        // Skipping has no effect outside the camera's own notification.
        RenderPipeline.SkipAnnouncedCamera(screen);
        Host.Step();
        Assert.Equal("screen", Drawn());
    }
}
