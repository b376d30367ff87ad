using System.Net;
using System.Net.Sockets;

namespace Orv.Runtime.Tests.Net;

/// <summary>A TCP server on 127.0.0.1 that the test drives byte by byte: it accepts peers, writes exactly the bytes
/// given (each call one write, no delay), reads exactly what the client sent, and closes when told.</summary>
internal sealed class FramingServer : IDisposable
{
    private const int kWaitMs = 10_000;

    private readonly TcpListener listener;
    private readonly List<Peer> peers = new();

    public FramingServer(int backlog = 16)
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(backlog);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Waits up to 10 s for the next client.</summary>
    public Peer Accept()
    {
        if (!listener.Server.Poll(kWaitMs * 1000, SelectMode.SelectRead))
        {
            throw new TimeoutException("no client connected within 10 s");
        }
        var peer = new Peer(listener.AcceptSocket());
        peers.Add(peer);
        return peer;
    }

    public void Dispose()
    {
        foreach (var p in peers)
        {
            p.Dispose();
        }
        listener.Stop();
    }

    /// <summary>One accepted client.</summary>
    internal sealed class Peer : IDisposable
    {
        private readonly Socket socket;

        public Peer(Socket socket)
        {
            this.socket = socket;
            socket.NoDelay = true;
            socket.ReceiveTimeout = kWaitMs;
        }

        public void Send(params byte[] bytes) => socket.Send(bytes);

        /// <summary>Reads exactly <paramref name="count"/> bytes (10 s at most).</summary>
        public byte[] Read(int count)
        {
            var bytes = new byte[count];
            var got = 0;
            while (got < count)
            {
                var n = socket.Receive(bytes, got, count - got, SocketFlags.None);
                if (n == 0)
                {
                    throw new EndOfStreamException($"peer closed after {got} of {count} bytes");
                }
                got += n;
            }
            return bytes;
        }

        /// <summary>True when the client closed its side; false when bytes arrive instead. Waits up to 10 s.</summary>
        public bool ReadsEndOfStream()
        {
            var one = new byte[1];
            try
            {
                return socket.Receive(one) == 0;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return true;
            }
        }

        /// <summary>Reads and drops everything until the client's close; the byte count. Fails after 10 s of silence.</summary>
        public long DrainToEnd()
        {
            var buffer = new byte[64 * 1024];
            long total = 0;
            try
            {
                int n;
                while ((n = socket.Receive(buffer)) > 0)
                {
                    total += n;
                }
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // An abortive close after the data.
            }
            return total;
        }

        /// <summary>True when nothing arrives within <paramref name="ms"/>; for "nothing was sent".</summary>
        public bool StaysSilent(int ms) => !socket.Poll(ms * 1000, SelectMode.SelectRead);

        public void Close() => socket.Close();

        public void Dispose() => socket.Dispose();
    }
}
