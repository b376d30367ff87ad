using Orv.Networking;

namespace Orv.Benchmarks;

/// <summary>A connection owner that drops every datagram: measures the layer alone, without a transport.</summary>
internal sealed class DroppingOwner : IConnectionOwner
{
    public void SendDatagram(NetworkConnection connection, ArraySegment<byte> datagram, int channel)
    {
    }

    public int MaxPacketSize(NetworkConnection connection, int channel) => 1200;

    public void Disconnect(NetworkConnection connection)
    {
    }
}
