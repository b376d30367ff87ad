namespace Orv.Networking;

/// <summary>The side a connection belongs to: moves its datagrams and closes it.</summary>
internal interface IConnectionOwner
{
    void SendDatagram(NetworkConnection connection, ArraySegment<byte> datagram, int channel);

    int MaxPacketSize(NetworkConnection connection, int channel);

    void Disconnect(NetworkConnection connection);

    /// <summary>The connection's <see cref="NetworkConnection.isAuthenticated"/> changed.</summary>
    void AuthenticationChanged(NetworkConnection connection)
    {
    }
}
