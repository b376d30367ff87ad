namespace Orv.Engine;

/// <summary>How the device reaches the internet, as reported by the host app.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable = 0,

    /// <summary>Mobile carrier data.</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Wi-Fi or cable.</summary>
    ReachableViaLocalAreaNetwork = 2,
}
