using System.Net.NetworkInformation;

namespace Engine.Core;

/// <summary>How the device reaches the internet; the numbers are part of the interface.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    CarrierData = 1,
    LocalNetwork = 2,
}

/// <summary>The device's network state as the game sees it.</summary>
public static class Network
{
    /// <summary>What the host reports (a phone back end knows carrier data from a local network); null to ask the machine.</summary>
    public static NetworkReachability? ReportedReachability { get; set; }

    /// <summary>The host's report, else a local network when any network interface is up.</summary>
    public static NetworkReachability Reachability =>
        ReportedReachability ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.LocalNetwork : NetworkReachability.NotReachable);
}
