namespace Arena;

/// Defaults of a lobby that was given no network part.
public static class NetworkConfigDefaults
{
    public const int DiscoveryPort = 47777;
}
