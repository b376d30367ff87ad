using System.Net;
using System.Net.Sockets;

namespace Orv.Networking;

/// <summary>Multicast options of one discovery socket: a searcher picks the outgoing interface and hop limit, an
/// advertiser joins the group on an interface.</summary>
internal sealed class DiscoveryMulticast
{
    private readonly IPAddress? _group;
    private readonly IPAddress? _interface;
    private readonly int _interfaceIndex;
    private readonly int _timeToLive;

    private DiscoveryMulticast(IPAddress? group, IPAddress? iface, int interfaceIndex, int timeToLive)
    {
        _group = group;
        _interface = iface;
        _interfaceIndex = interfaceIndex;
        _timeToLive = timeToLive;
    }

    /// <summary>Options for a socket that sends to a group.</summary>
    public static DiscoveryMulticast Sender(IPAddress? iface, int interfaceIndex, int timeToLive)
        => new(null, iface, interfaceIndex, Math.Clamp(timeToLive, 0, 255));

    /// <summary>Options for a socket that listens on a group.</summary>
    public static DiscoveryMulticast Member(IPAddress group, IPAddress? iface, int interfaceIndex)
        => new(group, iface, interfaceIndex, 0);

    /// <exception cref="SocketException">The system refused an option (no such interface, no multicast route).</exception>
    public void Apply(Socket socket)
    {
        if (socket.AddressFamily == AddressFamily.InterNetworkV6)
        {
            if (_group != null)
            {
                socket.SetSocketOption(SocketOptionLevel.IPv6, SocketOptionName.AddMembership,
                    new IPv6MulticastOption(_group, _interfaceIndex));
                return;
            }

            if (_interfaceIndex != 0)
            {
                socket.SetSocketOption(SocketOptionLevel.IPv6, SocketOptionName.MulticastInterface, _interfaceIndex);
            }

            socket.SetSocketOption(SocketOptionLevel.IPv6, SocketOptionName.MulticastTimeToLive, _timeToLive);
            return;
        }

        if (_group != null)
        {
            socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.AddMembership,
                new MulticastOption(_group, _interface ?? IPAddress.Any));
            return;
        }

        if (_interface != null)
        {
            socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, _interface.GetAddressBytes());
        }

        socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, _timeToLive);
    }
}
