using System.Net;
using System.Net.Sockets;

namespace Orv.Networking;

/// <summary>A non-blocking UDP socket that the frame loop polls; no I/O thread ever touches a world.</summary>
internal sealed class DiscoverySocket : IDisposable
{
    private readonly Socket _socket;
    private readonly byte[] _buffer = new byte[DiscoveryPacket.MaxSize + 1];
    private EndPoint _from;

    private DiscoverySocket(Socket socket)
    {
        _socket = socket;
        _from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
    }

    /// <summary>The bound address and port (the port the system picked when asked for 0).</summary>
    public IPEndPoint LocalEndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    /// <summary>Opens and binds a socket; on failure returns none with the reason in <paramref name="error"/>.</summary>
    public static DiscoverySocket? Open(IPEndPoint bind, DiscoveryMulticast? multicast, out string error)
    {
        var socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Blocking = false;
            if (bind.AddressFamily == AddressFamily.InterNetworkV6 && bind.Address.Equals(IPAddress.IPv6Any))
            {
                socket.DualMode = true;
            }
            else if (bind.AddressFamily == AddressFamily.InterNetwork)
            {
                socket.EnableBroadcast = true;
            }

            socket.Bind(bind);
            multicast?.Apply(socket);
            error = "";
            return new DiscoverySocket(socket);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            error = e.Message;
            return null;
        }
    }

    /// <summary>Takes the next waiting datagram, if any. One larger than the discovery maximum is taken off the
    /// queue and reported as a segment without an array.</summary>
    public bool TryReceive(out ArraySegment<byte> datagram, out IPEndPoint from)
    {
        datagram = default;
        from = null!;
        try
        {
            // Poll rather than Available: a zero-length datagram reports nothing available yet still blocks the queue.
            if (!_socket.Poll(0, SelectMode.SelectRead))
            {
                return false;
            }

            var length = _socket.ReceiveFrom(_buffer, SocketFlags.None, ref _from);
            from = (IPEndPoint)_from;
            datagram = length > DiscoveryPacket.MaxSize ? default : new ArraySegment<byte>(_buffer, 0, length);
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.MessageSize or SocketError.ConnectionReset)
        {
            // Oversized, or an ICMP echo of an earlier send (Windows): drop it and read on.
            from = (IPEndPoint)_from;
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
        {
            return false;
        }
    }

    /// <summary>Sends one datagram; returns the failure text, or none when it went out.</summary>
    public string? Send(byte[] datagram, IPEndPoint to)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
            return null;
        }
        catch (SocketException e)
        {
            return e.Message;
        }
    }

    public void Dispose() => _socket.Dispose();
}
