using System.Net;
using System.Net.Sockets;

/// <summary>Which address family reaches a server: the first address its name resolves to decides.</summary>
[Engine.Scripting.ScriptFacing]
public static class IPv6SupportMidleware
{
    /// <summary>
    /// Sets <paramref name="mIPType"/> to IPv6 (23) when the first address of <paramref name="serverIp"/>
    /// is an IPv6 one, else IPv4 (2). An address literal is read without a look-up; a host name blocks the
    /// caller for the look-up, and an unknown host throws <see cref="SocketException"/>.
    /// <paramref name="serverPorts"/> is not used.
    /// </summary>
    public static void getIPType(string serverIp, string? serverPorts, out AddressFamily mIPType)
    {
        mIPType = AddressFamily.InterNetwork;
        ArgumentException.ThrowIfNullOrEmpty(serverIp);
        var addresses = IPAddress.TryParse(serverIp, out var literal) ? [literal] : Dns.GetHostAddresses(serverIp);
        if (addresses.Length > 0 && addresses[0].AddressFamily == AddressFamily.InterNetworkV6)
            mIPType = AddressFamily.InterNetworkV6;
    }
}
