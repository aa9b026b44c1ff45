namespace Engine.Device.Cameras;

/// <summary>
/// The device's cameras, in the order the device lists them. On the desktop they are simulated:
/// by default a back camera then a front one; tests and the game replace the list.
/// </summary>
public static class DeviceCameras
{
    private static readonly List<DeviceCameraInfo> s_devices = new();

    static DeviceCameras() => Reset();

    public static IReadOnlyList<DeviceCameraInfo> Devices => s_devices;

    public static DeviceCameraInfo? Find(string? name) => s_devices.Find(d => d.Name == name);

    public static void SetDevices(params DeviceCameraInfo[] devices)
    {
        s_devices.Clear();
        s_devices.AddRange(devices);
    }

    /// <summary>Back to the default pair: "Back Camera", then "Front Camera".</summary>
    public static void Reset() => SetDevices(new DeviceCameraInfo("Back Camera", false), new DeviceCameraInfo("Front Camera", true));
}
