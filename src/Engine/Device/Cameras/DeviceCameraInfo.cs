namespace Engine.Device.Cameras;

/// <summary>
/// One simulated camera of the device: its name, which way it faces, the largest picture it gives,
/// and how its video arrives (turned by <see cref="RotationAngle"/> degrees clockwise, possibly
/// mirrored top to bottom). Tests and the game set these to act out different phones.
/// </summary>
public sealed class DeviceCameraInfo(string name, bool isFrontFacing)
{
    public string Name { get; } = name;

    public bool IsFrontFacing { get; } = isFrontFacing;

    public int MaxWidth { get; set; } = 640;

    public int MaxHeight { get; set; } = 480;

    public int RotationAngle { get; set; }

    public bool VerticallyMirrored { get; set; }
}
