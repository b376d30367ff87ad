using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orv.Networking;

/// <summary>Reads the discovery's address settings. Only address literals are taken: a name lookup would stall the
/// frame loop.</summary>
internal static class DiscoveryAddress
{
    public static bool TryParse(string? text, string setting, out IPAddress address, out string error)
    {
        if (IPAddress.TryParse(text?.Trim(), out address!))
        {
            error = "";
            return true;
        }

        error = $"discovery: {setting} '{text}' is not an IP address";
        return false;
    }

    public static bool TryPort(int port, string setting, bool allowAny, out string error)
    {
        error = port < (allowAny ? 0 : 1) || port > IPEndPoint.MaxPort
            ? $"discovery: {setting} {port} is not a UDP port"
            : "";
        return error.Length == 0;
    }

    /// <summary>The multicast interface setting: an IPv4 address, or for IPv6 an interface index; empty leaves the
    /// choice to the system.</summary>
    public static bool TryInterface(string? text, AddressFamily family, out IPAddress? iface, out int index, out string error)
    {
        iface = null;
        index = 0;
        error = "";
        var trimmed = text?.Trim() ?? "";
        if (trimmed.Length == 0)
        {
            return true;
        }

        if (family == AddressFamily.InterNetworkV6)
        {
            if (int.TryParse(trimmed, NumberStyles.None, CultureInfo.InvariantCulture, out index))
            {
                return true;
            }

            error = $"discovery: multicastInterface '{text}' is not an interface index (IPv6 groups take one)";
            return false;
        }

        if (IPAddress.TryParse(trimmed, out var parsed) && parsed.AddressFamily == AddressFamily.InterNetwork)
        {
            iface = parsed;
            return true;
        }

        error = $"discovery: multicastInterface '{text}' is not an IPv4 address";
        return false;
    }

    public static bool IsMulticast(IPAddress address) => address.AddressFamily == AddressFamily.InterNetworkV6
        ? address.IsIPv6Multicast
        : (address.GetAddressBytes()[0] & 0xF0) == 0xE0;

    /// <summary>Whether a datagram's sender can be answered: a real unicast address and port. A forged broadcast or
    /// group source would turn an answer into a flood.</summary>
    public static bool IsUnicastPeer(IPEndPoint from)
    {
        var address = Normalize(from).Address;
        return from.Port != 0
            && !IsMulticast(address)
            && !address.Equals(IPAddress.Any)
            && !address.Equals(IPAddress.IPv6Any)
            && !address.Equals(IPAddress.Broadcast);
    }

    /// <summary>A copy of the sender in its plain form (IPv4 as IPv4 on a dual-stack socket); a copy, because the
    /// socket may hand out the same end point object again.</summary>
    public static IPEndPoint Normalize(IPEndPoint from)
        => new(from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address, from.Port);
}
