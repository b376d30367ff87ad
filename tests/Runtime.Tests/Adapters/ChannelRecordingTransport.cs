/*
 * Wraps an in-memory transport so that tests can inspect which channel the server used for a
 * datagram and which bytes it carried. Clients come straight from the inner transport, while
 * servers are wrapped in a recorder that notes a send and then passes it on.
 */
using Orv.Networking;

namespace Orv.Runtime.Tests.Adapters;

/// <summary>An in-memory transport whose server side records each datagram it sends with its channel.</summary>
internal sealed class ChannelRecordingTransport(MemoryTransport inner) : Transport
{
    public List<(int Channel, byte[] Data)> ServerSent { get; } = new();

    public override string address => inner.address;

    public override int port => inner.port;

    /// <summary>
    /// Servers created here share the one list, so clear it before the action whose traffic is to
    /// be examined.
    /// </summary>
    public override TransportServer CreateServer() => new Recording(inner.CreateServer(), ServerSent);

    public override TransportClient CreateClient() => inner.CreateClient();

    private sealed class Recording : TransportServer
    {
        private readonly TransportServer inner;
        private readonly List<(int, byte[])> sent;

        public Recording(TransportServer inner, List<(int, byte[])> sent)
        {
            this.inner = inner;
            this.sent = sent;
            // The handlers are looked up when an event arrives, so a caller may assign its own
            // callbacks after construction; events arriving before that are dropped.
            inner.OnConnected = (id, address) => OnConnected?.Invoke(id, address);
            inner.OnData = (id, data, channel) => OnData?.Invoke(id, data, channel);
            inner.OnDisconnected = id => OnDisconnected?.Invoke(id);
        }

        public override bool Active => inner.Active;

        public override void Start() => inner.Start();

        public override void Stop() => inner.Stop();

        public override void Send(int connectionId, ArraySegment<byte> data, int channel)
        {
            // ToArray copies the segment, so the record stays right if the sender reuses its
            // buffer.
            sent.Add((channel, data.ToArray()));
            inner.Send(connectionId, data, channel);
        }

        public override void Disconnect(int connectionId) => inner.Disconnect(connectionId);

        public override void Poll(float elapsedSeconds) => inner.Poll(elapsedSeconds);

        public override int GetMaxPacketSize(int connectionId, int channel) => inner.GetMaxPacketSize(connectionId, channel);
    }
}
