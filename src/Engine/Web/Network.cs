using System.Net.NetworkInformation;

namespace Tintaloo.Engine;

/// <summary>How the device reaches the network, as a phone reports it.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Network reachability. A desktop counts as on the local network when any non-loopback interface is up.</summary>
public static class Network
{
    /// <summary>Set to pretend (tests, an "offline" switch); null reads the machine. Every new host clears it.</summary>
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability Reachability => Override ?? Detect();

    private static NetworkReachability Detect()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            return NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
