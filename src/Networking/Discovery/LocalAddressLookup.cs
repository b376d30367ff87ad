using System.Net;
using System.Net.Sockets;

namespace Orv.Networking;

/// <summary>Picks this machine's IPv4 address for display from a resolver's answer.</summary>
public static class LocalAddressLookup
{
    /// <summary>The text of the last IPv4 address <paramref name="hostName"/> resolves to, or none when it has no
    /// IPv4 address (an IPv6-only machine).</summary>
    /// <exception cref="ArgumentNullException">No resolver.</exception>
    /// <remarks>Whatever the resolver throws passes through, so the caller can log it with the host name.</remarks>
    public static string? LastIPv4(IHostNameResolver resolver, string hostName)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        string? found = null;
        foreach (var address in resolver.GetHostAddresses(hostName) ?? [])
        {
            if (address is { AddressFamily: AddressFamily.InterNetwork })
            {
                found = address.ToString();
            }
        }

        return found;
    }
}
