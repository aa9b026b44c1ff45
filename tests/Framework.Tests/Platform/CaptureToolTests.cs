/*
 * Checks four capture helpers: the camera that renders a model into a texture, screenshots to
 * JPEG, the Java media scan, and the device camera shown on a raw image. A null render backend
 * stands in for the graphics device, and its ReadColor decides what a pixel read returns; until it
 * is set, reads fail. Screenshots and camera opening finish some frames after the call, so tests
 * step the host before looking. The render pipeline and the Java classes are global, so they are
 * set up and cleared around a test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Device.Cameras;
using Engine.Device.JavaBridge;
using Engine.Rendering;
using Engine.UI;
using StbImageSharp;

namespace Framework.Tests.Platform;

public class CaptureToolTests : FrameworkTest
{
    private readonly NullRenderBackend _backend = new();

    public CaptureToolTests()
    {
        RenderPipeline.Install(_backend);
        JavaClasses.Clear();
    }

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        JavaClasses.Clear();
        base.Dispose();
    }

    [Fact]
    public void SetTarget_puts_the_camera_under_the_model_at_the_default_pose_or_the_given_one()
    {
        var tool = RenderCameraTool.CreateRender(RenderCameraTool.CreateCamera(CameraClearMode.Color, 1 << 5), 64, 64, 24, RenderTextureFormat.Default);
        var camera = tool.renderCamera!;
        Assert.Equal(("ModelCamera", 10f, new Color(0, 0, 0, 0), 1 << 5), (camera.Node.Name, camera.FieldOfView, camera.ClearColor, camera.CullingMask));
        var model = new Node("model");
        // Moved away from the origin so that a pose set in world space would not pass for a local
        // one.
        model.Transform.Position = new Vector3(10, 0, 0);
        tool.SetTarget(model);
        Assert.Same(model.Transform, camera.Transform.Parent);
        // The default pose is 0.55 up and 7 along the model's z axis. The half turn makes the
        // camera face -Z, back towards the model.
        Assert.Equal(new Vector3(0, 0.55f, 7), camera.Transform.LocalPosition);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, camera.Transform.Forward) < 1e-5f, "turned 180 degrees about the vertical");
        tool.SetTarget(model, new Vector3(1, 2, 3), Vector3.Zero);
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.LocalPosition);
        // A null target is logged and changes nothing; the earlier model stays the target.
        tool.SetTarget(null);
        Assert.True(Log.Contains("no target node", LogType.Error));
        Assert.Same(model, tool.target);
    }

    [Fact]
    public void AddRenderTex_twice_keeps_the_first_texture_and_bad_sizes_do_nothing()
    {
        var camera = RenderCameraTool.CreateCamera(CameraClearMode.Color, -1);
        var raw = Node.CreateUI("raw").AddComponent<RawImage>();
        var tool = RenderCameraTool.CreateRender(camera, raw, 128, 64, 16, RenderTextureFormat.Default);
        var first = tool.renderTexture!;
        Assert.Same(first, raw.Texture);
        Assert.Same(first, camera.TargetTexture);
        var other = RenderCameraTool.CreateCamera(CameraClearMode.Color, -1);
        // The tool already has a texture, so the requested 512 x 512 is ignored and the second
        // camera is pointed at the existing 128 x 64 one.
        tool.AddRenderTex(other, 512, 512, 24, RenderTextureFormat.Default);
        Assert.Same(first, tool.renderTexture);
        Assert.Same(first, other.TargetTexture);
        Assert.Equal((128, 64, 16), (first.Width, first.Height, first.DepthBits));

        foreach (var (w, h) in new[] { (0, 10), (10, -1) })
        {
            // A new tool for each bad size, because one that already had a texture would keep it
            // and hide the result. A zero width and a negative height log one error each.
            var fresh = new RenderCameraTool();
            fresh.AddRenderTex(camera, w, h, 24, RenderTextureFormat.Default);
            Assert.Null(fresh.renderTexture);
        }
        Assert.Equal(2, Log.OfType(LogType.Error).Count());

        tool.Destroy();
        // Destruction is complete after the next step, so the checks wait for it. The texture
        // goes, and so does the camera added last.
        Host.Step();
        Assert.False(first.IsAlive);
        Assert.False(other.Node.IsAlive);
    }

    [Fact]
    public void GetBytes_gives_a_png_with_alpha_of_the_texture_size_or_null_when_nothing_can_be_read()
    {
        var tool = RenderCameraTool.CreateRender(RenderCameraTool.CreateCamera(CameraClearMode.Color, -1), 256, 256, 24, RenderTextureFormat.Default);
        // ReadColor is not set yet, so the pixels cannot be read and the result is null.
        Assert.Null(tool.GetBytes());
        _backend.ReadColor = new ByteColor(10, 200, 30, 128);
        var png = tool.GetBytes()!;
        // Default asks the decoder to keep the file's own channels, which lets SourceComp show
        // that alpha was really stored.
        var image = ImageResult.FromMemory(png, ColorComponents.Default);
        Assert.Equal((256, 256, ColorComponents.RedGreenBlueAlpha), (image.Width, image.Height, image.SourceComp));
        Assert.Equal(new byte[] { 10, 200, 30, 128 }, image.Data.Take(4).ToArray());
        Assert.Same(tool.renderTexture, _backend.PixelReads[^1]);
        // The read must leave no render texture active, or later drawing would go into it.
        Assert.Null(RenderTexture.Active);

        var raw = Node.CreateUI("raw").AddComponent<RawImage>();
        Assert.Null(RenderCameraTool.GetBytes(raw));
        Assert.True(Log.Contains("has no texture", LogType.Error));
        raw.Texture = new Texture2D(32, 16);
        var copy = ImageResult.FromMemory(RenderCameraTool.GetBytes(raw)!, ColorComponents.Default);
        Assert.Equal((32, 16), (copy.Width, copy.Height));
        // Reading the raw image's picture must not leave a pooled render texture on loan.
        Assert.Equal(0, RenderTexturePool.LentCount);
    }

    [Fact]
    public void CaptureImage_writes_a_jpeg_and_calls_back_at_the_end_of_the_next_frame()
    {
        _backend.ReadColor = new ByteColor(200, 100, 50);
        // The two inner folders do not exist, so the capture has to create them before it writes.
        var path = Path.Combine(Folder("shots"), "deep", "er", "shot.jpg");
        var calls = new List<(int Frame, string? Path)>();
        int started = Time.FrameCount;
        ScreenshotTool.CaptureImage(path, p => calls.Add((Time.FrameCount, p)));
        Host.Step();
        Assert.Empty(calls);
        Host.Step();
        // The callback arrives in the second step: started at frame 5, it would see frame 7. The
        // first step must bring nothing.
        Assert.Equal([(started + 2, path)], calls);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.Default);
        Assert.Equal((Screen.Width, Screen.Height, ColorComponents.RedGreenBlue), (image.Width, image.Height, image.SourceComp));
        // JPEG is lossy, so the red value of 200 is allowed to be off by 10 either way.
        Assert.InRange(image.Data[0], 190, 210);
        // Further frames prove that the callback runs once.
        Host.Run(3);
        Assert.Single(calls);
    }

    [Fact]
    public void CaptureImage_calls_back_with_null_when_the_screen_or_the_file_fails()
    {
        var calls = new List<string?>();
        // No ReadColor is set yet, so this capture fails at reading the screen; the next one reads
        // well and fails at writing.
        ScreenshotTool.CaptureImage(Path.Combine(Folder("a"), "x.jpg"), calls.Add);
        Host.Run(3);
        _backend.ReadColor = new ByteColor(1, 2, 3);
        var blocked = Folder("blocked");
        ScreenshotTool.CaptureImage(blocked, calls.Add); // a folder stands where the file should go
        Host.Run(3);
        Assert.Equal([null, null], calls);
        Assert.True(Log.Contains("could not be read", LogType.Error));
        Assert.True(Log.Contains("SafeWriteAllBytes failed!"));
        // An empty path is a third case: it brings no callback at all, so the count stays at 2 and
        // callers cannot wait for one.
        ScreenshotTool.CaptureImage("", calls.Add);
        Host.Run(3);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void RefreshPhoto_scans_the_file_and_releases_every_java_reference_also_when_the_scan_throws()
    {
        SimulatedMediaScanner.Install();
        ScreenshotTool.RefreshPhoto("/sdcard/DCIM/shot.jpg");
        Assert.Equal(
            [$"new({JavaPlayer.ClassName})", $"scanFile({JavaPlayer.ClassName}, [/sdcard/DCIM/shot.jpg], null, null)"],
            SimulatedMediaScanner.Calls);
        Assert.Equal(0, JavaObject.LiveReferences);

        // Throws after the Java objects were made, while the cleared classes below fail earlier.
        // Both ways out must leave no live reference.
        SimulatedMediaScanner.ScanThrows = true;
        Assert.Throws<JavaException>(() => ScreenshotTool.RefreshPhoto("/x.jpg"));
        Assert.Equal(0, JavaObject.LiveReferences);

        JavaClasses.Clear();
        Assert.Throws<JavaException>(() => ScreenshotTool.RefreshPhoto("/x.jpg"));
        Assert.Equal(0, JavaObject.LiveReferences);
    }

    private static RawImage MakeRawImage() => Node.CreateUI("camera view").AddComponent<RawImage>();

    /// <summary>Device rotation and mirror, the facing asked for, and the raw image's scale and angles once running.</summary>
    public static TheoryData<int, bool, bool, Vector3, Vector3> DeviceCases => new()
    {
        { 0, false, false, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 0, 0) },
        { 90, false, false, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 0, 270) },
        { 0, true, false, new Vector3(0.5f, -0.5f, 0.5f), new Vector3(0, 0, 0) },
        { 0, false, true, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 180, 0) },
        { 270, true, true, new Vector3(0.5f, -0.5f, 0.5f), new Vector3(0, 180, 90) },
    };

    /// <summary>
    /// The picture is turned against the device's rotation: z is 360 minus the angle, so 90 gives
    /// 270 and 270 gives 90, while 0 stays 0. A vertical mirror negates the y scale, and the front
    /// camera adds a half turn about y.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeviceCases))]
    public void The_device_camera_is_shown_upright_mirrored_and_at_its_aspect(int rotation, bool mirrored, bool front, Vector3 scale, Vector3 euler)
    {
        // Set on each simulated device before the start, so the case holds whichever facing is
        // picked.
        foreach (var device in DeviceCameras.Devices) (device.RotationAngle, device.VerticallyMirrored) = (rotation, mirrored);
        var raw = MakeRawImage();
        var tool = WebCamTool.Instance;
        tool.StartWebCamera(raw, front);
        // Opening is not immediate: the camera is there after some frames, not when the call
        // returns.
        Assert.Null(tool.webCamera);
        Host.Run(3);
        var camera = tool.webCamera!;
        Assert.Equal(front ? "Front Camera" : "Back Camera", tool.DeviceName);
        Assert.True(camera.IsPlaying);
        Assert.Same(camera.Texture, raw.Texture);
        Assert.Equal(640f / 480f, tool.fit!.AspectRatio, 5);
        Assert.Equal(scale, raw.Transform.LocalScale);
        Assert.True(Vector3.Distance(euler, raw.Transform.LocalEulerAngles) < 1e-3f, $"{raw.Transform.LocalEulerAngles}");
        int painted = camera.FrameCount;
        // One step must deliver one new camera frame.
        Host.Step();
        Assert.Equal(painted + 1, camera.FrameCount);

        // Kept in a local because the tool lets go of the camera on stopping, and the texture's
        // end is checked a step later.
        var texture = camera.Texture!;
        tool.StopWebCamera();
        Assert.Null(tool.webCamera);
        Assert.False(camera.IsPlaying);
        Host.Step();
        Assert.False(texture.IsAlive);
    }

    [Fact]
    public void A_denied_permission_or_a_missing_facing_shows_nothing_and_logs_nothing()
    {
        var raw = MakeRawImage();
        var tool = WebCamTool.Instance;
        Permissions.CameraAnswer = false;
        tool.StartWebCamera(raw, false);
        Host.Run(3);
        Assert.Null(tool.webCamera);

        // Permission is granted again so that the missing front camera is the sole reason for the
        // second failure.
        Permissions.CameraAnswer = true;
        DeviceCameras.SetDevices(new DeviceCameraInfo("Back Camera", false));
        tool.StartWebCamera(raw, true);
        Host.Run(3);
        Assert.Null(tool.webCamera);
        Assert.Null(raw.Texture);
        Assert.Empty(Log.Entries.Where(e => e.Type is LogType.Error or LogType.Warning or LogType.Exception));
    }

    [Fact]
    public void Starting_again_stops_the_running_camera_and_stopping_cancels_a_pending_open()
    {
        var raw = MakeRawImage();
        var tool = WebCamTool.Instance;
        tool.StartWebCamera(raw, false);
        Host.Run(2);
        var back = tool.webCamera!;
        // The running camera is stopped and destroyed inside this call, before the new one has
        // opened.
        tool.StartWebCamera(raw, true);
        Assert.False(back.IsPlaying);
        Assert.True(back.IsDestroyed);
        // Stops while the front camera is still pending. The frames that follow would have opened
        // it, so a null camera proves the request was cancelled.
        tool.StopWebCamera();
        Host.Run(3);
        Assert.Null(tool.webCamera);

        tool.StartWebCamera(raw, true);
        Host.Run(2);
        var front = tool.webCamera!;
        // Destroying the tool also destroys the camera it is running, checked after one step.
        tool.Destroy();
        Host.Step();
        Assert.True(front.IsDestroyed);
        Assert.False(tool.IsAlive);
    }
}
