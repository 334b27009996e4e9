using System.Net.NetworkInformation;

namespace Tintaloo.Platform;

/// <summary>How the internet can be reached, in the three states the game tells apart.</summary>
public enum InternetReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}

/// <summary>The desktop's reachability: through the local network when any interface other than loopback is up.</summary>
public static class DesktopNetwork
{
    public static InternetReachability Probe()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return InternetReachability.ViaLocalAreaNetwork;
        }
        catch (NetworkInformationException) { }
        return InternetReachability.NotReachable;
    }
}
