using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine.Core;
using Engine.Device;

/// <summary>Script-facing device identity and local address. Main thread only.</summary>
[Engine.Scripting.ScriptFacing]
public static class DeviceUtils
{
    /// <summary>
    /// The first IPv4 address of the interfaces that are up, preferring real ones to loopback; the empty
    /// string when there is none. Reads the local interfaces instead of resolving the host name, so the
    /// main thread never waits on a name server.
    /// </summary>
    public static string GetIPAddress()
    {
        try
        {
            var addresses = NetworkInterface.GetAllNetworkInterfaces()
                .Where(nic => nic.OperationalStatus == OperationalStatus.Up)
                .OrderBy(nic => nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                .SelectMany(nic => nic.GetIPProperties().UnicastAddresses)
                .Select(unicast => unicast.Address)
                .Where(address => address.AddressFamily == AddressFamily.InterNetwork);
            return addresses.FirstOrDefault()?.ToString() ?? "";
        }
        catch (NetworkInformationException e)
        {
            EngineLog.LogError("DeviceUtils.GetIPAddress: cannot read the network interfaces: " + e.Message);
            return "";
        }
    }

    public static string DeviceModel => DeviceInfo.Model;

    /// <summary>0 unknown, 1 handheld, 2 console, 3 desktop.</summary>
    public static int DeviceType => (int)DeviceInfo.Type;

    public static string DeviceUniqueIdentifier => DeviceInfo.UniqueIdentifier;
}
