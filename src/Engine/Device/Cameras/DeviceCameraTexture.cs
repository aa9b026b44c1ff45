using Engine.Core;
using Engine.Rendering;

namespace Engine.Device.Cameras;

/// <summary>
/// The live picture of a device camera. Its size is what was asked for, as far as the device
/// gives it; <see cref="Width"/> and <see cref="Height"/> read 0 until the first picture has
/// arrived (the frame after <see cref="Play"/>). The simulated camera paints a moving test pattern
/// (colour bars sliding sideways, a white marker in the top-left corner) into <see cref="Texture"/>
/// once a frame while it plays. Destroy it when done: that stops it and frees the picture.
/// </summary>
public sealed class DeviceCameraTexture
{
    private static readonly ByteColor[] s_bars =
    [
        new(235, 235, 235), new(235, 235, 16), new(16, 235, 235), new(16, 235, 16),
        new(235, 16, 235), new(235, 16, 16), new(16, 16, 235), new(16, 16, 16),
    ];

    private readonly Action _paint;
    private readonly int _width, _height;
    private Texture2D? _texture;
    private int _frames;

    public DeviceCameraTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        DeviceName = deviceName;
        RequestedFps = requestedFps;
        var device = DeviceCameras.Find(deviceName);
        if (device is null) EngineLog.LogError($"DeviceCameraTexture: no camera named \"{deviceName}\"");
        _width = Math.Clamp(requestedWidth, 16, device?.MaxWidth ?? 16);
        _height = Math.Clamp(requestedHeight, 16, device?.MaxHeight ?? 16);
        Device = device;
        _paint = Paint;
    }

    public string DeviceName { get; }

    public DeviceCameraInfo? Device { get; }

    public int RequestedFps { get; }

    public bool IsPlaying { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Pictures painted since the camera was made.</summary>
    public int FrameCount => _frames;

    public int Width => _frames > 0 ? _width : 0;

    public int Height => _frames > 0 ? _height : 0;

    /// <summary>Degrees the video is turned clockwise, as the device reports it.</summary>
    public int VideoRotationAngle => Device?.RotationAngle ?? 0;

    public bool VideoVerticallyMirrored => Device?.VerticallyMirrored ?? false;

    /// <summary>The picture, made on <see cref="Play"/>.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Starts painting pictures; nothing for a camera the device does not have or a destroyed one.</summary>
    public void Play()
    {
        if (IsPlaying || IsDestroyed || Device is null) return;
        _texture ??= new Texture2D(_width, _height, "DeviceCamera " + DeviceName);
        IsPlaying = true;
        Runtime.UpdatePhase += _paint;
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Runtime.UpdatePhase -= _paint;
    }

    public void Destroy()
    {
        Stop();
        if (_texture is not null) EngineObject.Destroy(_texture);
        _texture = null;
        IsDestroyed = true;
    }

    private void Paint()
    {
        if (_texture is not { IsAlive: true } texture) return;
        int barWidth = Math.Max(1, _width / s_bars.Length);
        int shift = (_frames * 4) % _width;
        for (int x = 0; x < _width; x++)
        {
            var color = s_bars[(x + shift) / barWidth % s_bars.Length];
            texture.FillRect(x, 0, 1, _height, color);
        }
        int marker = Math.Max(2, _height / 8);
        texture.FillRect(0, _height - marker, marker, marker, new ByteColor(255, 255, 255));
        texture.Apply();
        _frames++;
    }
}
