namespace Tintaloo.Platform;

/// <summary>How the internet can be reached, in the three states the game tells apart (the knob tests set).</summary>
public enum InternetReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}
