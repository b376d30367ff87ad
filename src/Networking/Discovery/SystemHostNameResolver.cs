using System.Net;

namespace Orv.Networking;

/// <summary>Host name lookups through the operating system's resolver.</summary>
public sealed class SystemHostNameResolver : IHostNameResolver
{
    private SystemHostNameResolver()
    {
    }

    /// <summary>The one instance; it holds no state.</summary>
    public static SystemHostNameResolver Instance { get; } = new();

    /// <inheritdoc/>
    public string GetHostName() => Dns.GetHostName();

    /// <inheritdoc/>
    public IPAddress[] GetHostAddresses(string hostName) => Dns.GetHostAddresses(hostName);
}
