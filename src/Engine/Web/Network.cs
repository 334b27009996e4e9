using System.Net.NetworkInformation;

namespace Tintaloo.Engine;

/// <summary>How the device reaches the network, as a phone reports it.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// The network state the whole game reads. The platform side feeds it (<see cref="Source"/>); with no platform
/// side the machine is asked. Both settings belong to the run, so every new host starts with neither.
/// </summary>
public static class Network
{
    private sealed class Settings
    {
        public NetworkReachability? Override;
        public Func<NetworkReachability>? Source;
    }

    private static Settings S => RunState.Get<Settings>();

    /// <summary>Set to pretend (tests, an "offline" switch); wins over the platform side and the machine.</summary>
    public static NetworkReachability? Override
    {
        get => S.Override;
        set => S.Override = value;
    }

    /// <summary>What the platform side reports; null asks the machine.</summary>
    public static Func<NetworkReachability>? Source
    {
        get => S.Source;
        set => S.Source = value;
    }

    public static NetworkReachability Reachability
    {
        get
        {
            var s = S;
            return s.Override ?? s.Source?.Invoke() ?? DetectMachine();
        }
    }

    /// <summary>The machine's own state: on the local network when any interface other than loopback or a tunnel is up.</summary>
    public static NetworkReachability DetectMachine()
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
