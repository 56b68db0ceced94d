namespace Playhouse.Engine.Platform;

/// <summary>How the device can reach the internet right now.</summary>
public enum InternetReachability
{
    /// <summary>No network at all.</summary>
    NotReachable,

    /// <summary>Through a local network: Wi-Fi or cable.</summary>
    ReachableViaLocalAreaNetwork,

    /// <summary>Through the mobile carrier's data network.</summary>
    ReachableViaCarrierDataNetwork,
}
