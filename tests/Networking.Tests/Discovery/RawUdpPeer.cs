using System.Net;
using System.Net.Sockets;

namespace Orv.Networking.Tests.Discovery;

/// <summary>A plain UDP socket on loopback that plays a server or a client by hand, byte for byte.</summary>
internal sealed class RawUdpPeer : IDisposable
{
    private readonly Socket _socket;

    public RawUdpPeer(string address = "127.0.0.1")
    {
        var ip = IPAddress.Parse(address);
        _socket = new Socket(ip.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        _socket.Bind(new IPEndPoint(ip, 0));
    }

    public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    public int Port => EndPoint.Port;

    /// <summary>Waits (up to the socket's timeout) for one datagram.</summary>
    public (byte[] Bytes, IPEndPoint From) Receive()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var length = _socket.ReceiveFrom(buffer, ref from);
        return (buffer[..length], (IPEndPoint)from);
    }

    /// <summary>Whether a datagram arrives within <paramref name="milliseconds"/>.</summary>
    public bool HasDatagram(int milliseconds = 0) => _socket.Poll(milliseconds * 1000, SelectMode.SelectRead);

    /// <summary>Reads every datagram already waiting.</summary>
    public int Drain()
    {
        var count = 0;
        while (HasDatagram())
        {
            Receive();
            count++;
        }

        return count;
    }

    public void Send(byte[] bytes, IPEndPoint to) => _socket.SendTo(bytes, to);

    public void Dispose() => _socket.Dispose();
}
