using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Device.Cameras;
using Engine.UI;

/// <summary>
/// Shows a device camera on a raw image, kept upright, mirrored and at the camera's aspect ratio
/// every frame. Starting again stops the running camera first; stopping also stops an open still
/// waiting for permission; the camera's picture is freed when it stops and with the tool.
/// </summary>
public sealed class WebCamTool : ComponentSingleton<WebCamTool>
{
    public string? DeviceName;
    public bool isFront;
    public DeviceCameraTexture? webCamera;
    public AspectRatioFitter? fit;
    public RawImage? background;
    public float Scale = 0.5f;

    private Routine? _opening;

    public void StartWebCamera(RawImage raw, bool front)
    {
        if (raw is not { IsAlive: true })
        {
            EngineLog.LogError("WebCamTool.StartWebCamera: no raw image");
            return;
        }
        StopWebCamera();
        background = raw;
        isFront = front;
        fit = raw.GetComponent<AspectRatioFitter>() ?? raw.Node.AddComponent<AspectRatioFitter>();
        _opening = StartRoutine(OpenCamera());
    }

    public void StopWebCamera()
    {
        if (_opening is not null) StopRoutine(_opening);
        _opening = null;
        if (webCamera is null) return;
        webCamera.Stop();
        webCamera.Destroy();
        webCamera = null;
    }

    public void Destroy()
    {
        StopWebCamera();
        Destroy(Node);
    }

    protected override void OnDestroy() => StopWebCamera();

    private IEnumerator OpenCamera()
    {
        yield return Permissions.RequestCamera();
        _opening = null;
        if (!Permissions.HasCamera) yield break;
        DeviceCameraInfo? chosen = null;
        foreach (var device in DeviceCameras.Devices)
        {
            if (device.IsFrontFacing != isFront) continue;
            chosen = device;
            break;
        }
        if (chosen is null || background is not { IsAlive: true } raw) yield break;
        DeviceName = chosen.Name;
        webCamera = new DeviceCameraTexture(chosen.Name, Screen.Width, Screen.Height, 60);
        webCamera.Play();
        raw.Texture = webCamera.Texture;
    }

    protected override void Update()
    {
        if (webCamera is not { IsPlaying: true } camera || camera.Height <= 0 || background is not { IsAlive: true } raw) return;
        if (fit is { IsAlive: true }) fit.AspectRatio = camera.Width / (float)camera.Height;
        raw.Transform.LocalScale = new Vector3(Scale, camera.VideoVerticallyMirrored ? -Scale : Scale, Scale);
        raw.Transform.LocalEulerAngles = new Vector3(0f, isFront ? 180f : 0f, -camera.VideoRotationAngle);
    }
}
