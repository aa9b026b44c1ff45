using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Device;

/// <summary>
/// Facts about the device: its model, its kind and a stable unique id. On the desktop the id is a
/// random one made on first use and kept in the persistent folder, so it survives restarts but not a
/// wiped profile. Main thread only.
/// </summary>
public static class DeviceInfo
{
    public const string IdentifierFileName = "device-id";

    private const string LinuxProductNameFile = "/sys/devices/virtual/dmi/id/product_name";

    private static string? s_identifier;
    private static string? s_identifierFolder;

    /// <summary>The device model: the machine's product name where the system reports one, else the OS and architecture.</summary>
    public static string Model { get; } = ReadModel();

    /// <summary>Handheld when the application reports a mobile platform, desktop otherwise.</summary>
    public static DeviceType Type => Application.IsMobilePlatform ? DeviceType.Handheld : DeviceType.Desktop;

    /// <summary>
    /// The device's id (32 hex digits), created once per persistent folder. When the file cannot be
    /// read or written the error is logged and an id that lasts for this run is returned.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            string folder = Application.PersistentDataPath;
            if (s_identifier == null || s_identifierFolder != folder)
            {
                s_identifier = LoadOrCreateIdentifier(folder);
                s_identifierFolder = folder;
            }
            return s_identifier;
        }
    }

    private static string LoadOrCreateIdentifier(string folder)
    {
        string path = Path.Combine(folder, IdentifierFileName);
        try
        {
            string? stored = ReadIdentifier(path);
            if (stored != null) return stored;
            return CreateIdentifier(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"DeviceInfo: cannot keep the device id in {path}: {e.Message}");
            return NewIdentifier();
        }
    }

    private static string? ReadIdentifier(string path)
    {
        if (!File.Exists(path)) return null;
        string text = File.ReadAllText(path).Trim();
        if (IsIdentifier(text)) return text;
        EngineLog.LogError($"DeviceInfo: the device id file {path} is damaged; a new id replaces it");
        File.Delete(path);
        return null;
    }

    /// <summary>
    /// Writes a new id beside the target and moves it into place without overwriting, so that two
    /// processes starting together agree on whichever id landed first.
    /// </summary>
    private static string CreateIdentifier(string path)
    {
        string identifier = NewIdentifier();
        string temporary = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(identifier));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: false);
            return identifier;
        }
        catch (IOException) when (File.Exists(path))
        {
            return ReadIdentifier(path) ?? identifier;
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private static string NewIdentifier() => Guid.NewGuid().ToString("N");

    private static bool IsIdentifier(string text) =>
        text.Length == 32 && text.All(Uri.IsHexDigit);

    private static string ReadModel()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists(LinuxProductNameFile))
            {
                string product = File.ReadAllText(LinuxProductNameFile).Trim();
                if (product.Length > 0) return product;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not every machine lets us read it; the OS description below still names the device.
        }
        return $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";
    }
}
