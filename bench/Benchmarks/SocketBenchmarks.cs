using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Orv.Benchmarks;

/// <summary>
/// 64-byte messages through <see cref="OrvSocket"/> to servers on 127.0.0.1 in this process: round trips (send, then
/// drain frames until the echo is back) against the same frames through a plain blocking Socket loop, and one-way
/// floods in each direction against plain socket loops moving the same frames.
/// </summary>
/// <remarks>Each plain loop does the work OrvSocket must do for the game, no less: it frames every message it sends
/// (prefix, then the payload copied in), reads into an 8 KB buffer, splits frames, and hands each received message to
/// its consumer as a buffer of its own, one the consumer may keep (here it gives it back to a pool, as the game here
/// closes each received ByteBuffer, so neither side allocates once warm). It does not do what only the contract adds:
/// the hop to the main thread through the event queue. Every figure is per message (OperationsPerInvoke). On a shared
/// machine compare the Min and Median columns: loopback latency swings with the load of other processes.</remarks>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 30)]
public class SocketBenchmarks
{
    private const int kPayload = 64;
    private const int kRoundTrips = 2_000;
    private const int kFlood = 200_000;
    // OrvSocket coalesces every frame queued while a write is in flight into the next write, so under a flood its
    // writes are tens of kilobytes; the plain loop writes as large batches, or it would pay more system calls.
    private const int kPlainBatchBytes = 64 * 1024;

    private readonly List<Socket> _serverSockets = new();
    private TcpListener _echo = null!;
    private TcpListener _sink = null!;
    private TcpListener _source = null!;
    private OrvSocket _echoClient = null!;
    private OrvSocket _sinkClient = null!;
    private OrvSocket _sourceClient = null!;
    private Socket _plain = null!;
    private Socket _plainSink = null!;
    private Socket _plainSource = null!;
    private readonly byte[] _plainBatch = new byte[kPlainBatchBytes + kPayload + 2];
    private readonly byte[] _plainRead = new byte[8192];
    private readonly byte[] _payload = new byte[kPayload];
    private readonly Stack<byte[]> _plainPool = new();
    private Action<byte[]> _plainConsumer = null!;
    private ByteBuffer _message = null!;
    private byte[] _plainFrame = null!;
    private long _sunk;
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _echo = Serve(Echo);
        _sink = Serve(Sink);
        _source = Serve(Source);

        _message = new ByteBuffer();
        _message.WriteBytes(new byte[kPayload]);
        _plainFrame = new byte[kPayload + 2];

        _echoClient = Connect(_echo);
        _sinkClient = Connect(_sink);
        // One invoke's flood is 13 MB, queued faster than loopback drains it: over the default bound the connection
        // would end with "send queue full".
        _sinkClient.MaxSendQueueBytes = 64 * 1024 * 1024;
        _sourceClient = Connect(_source);
        _plain = PlainConnect(_echo);
        _plainSink = PlainConnect(_sink);
        _plainSource = PlainConnect(_source);
        _plainConsumer = message =>
        {
            _plainPool.Push(message);
            _received++;
        };
    }

    private static Socket PlainConnect(TcpListener server)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Connect(IPAddress.Loopback, Port(server));
        return s;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _echoClient.Dispose();
        _sinkClient.Dispose();
        _sourceClient.Dispose();
        _plain.Dispose();
        _plainSink.Dispose();
        _plainSource.Dispose();
        _echo.Stop();
        _sink.Stop();
        _source.Stop();
        _serverSockets.ForEach(s => s.Dispose());
        OrvSocket.Update(NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = kRoundTrips)]
    public void PlainSocketRoundTrip()
    {
        _received = 0;
        for (var i = 0; i < kRoundTrips; i++)
        {
            Frame(_plainFrame, 0);
            _plain.Send(_plainFrame);
            ReceiveFrames(_plain, i + 1);
        }
    }

    [Benchmark(OperationsPerInvoke = kRoundTrips)]
    public void OrvSocketRoundTrip()
    {
        _received = 0;
        for (var i = 0; i < kRoundTrips; i++)
        {
            _echoClient.SendData(_message);
            // One message is in flight at a time: after send number i the loop runs until i + 1
            // replies have been counted.
            while (_received <= i)
            {
                OrvSocket.Update(NetworkReachability.ReachableViaLocalAreaNetwork);
            }
        }
    }

    /// <summary>The game sends; done when the server has read every frame.</summary>
    [Benchmark(OperationsPerInvoke = kFlood)]
    public void OrvSocketOneWaySend()
    {
        // The byte count is never reset, so the goal is set relative to it: 200,000 × 66 =
        // 13,200,000 more bytes. It must be read before the first send.
        var target = Interlocked.Read(ref _sunk) + (long)kFlood * (kPayload + 2);
        for (var i = 0; i < kFlood; i++)
        {
            _sinkClient.SendData(_message);
        }
        while (Interlocked.Read(ref _sunk) < target)
        {
            Thread.SpinWait(20);
        }
    }

    /// <summary>The plain loop frames each message into a batch and writes it once 64 KB are waiting.</summary>
    [Benchmark(OperationsPerInvoke = kFlood)]
    public void PlainSocketOneWaySend()
    {
        var target = Interlocked.Read(ref _sunk) + (long)kFlood * (kPayload + 2);
        var batched = 0;
        for (var i = 0; i < kFlood; i++)
        {
            Frame(_plainBatch, batched);
            batched += kPayload + 2;
            if (batched >= kPlainBatchBytes)
            {
                _plainSink.Send(_plainBatch, 0, batched, SocketFlags.None);
                batched = 0;
            }
        }
        if (batched > 0)
        {
            _plainSink.Send(_plainBatch, 0, batched, SocketFlags.None);
        }
        while (Interlocked.Read(ref _sunk) < target)
        {
            Thread.SpinWait(20);
        }
    }

    /// <summary>The server floods; the plain loop reads and splits frames until every one was handed on.</summary>
    [Benchmark(OperationsPerInvoke = kFlood)]
    public void PlainSocketOneWayReceive()
    {
        _received = 0;
        var ask = new byte[6];
        ask[1] = 6;
        ask[2] = kFlood >> 24;
        ask[3] = (kFlood >> 16) & 0xFF;
        ask[4] = (kFlood >> 8) & 0xFF;
        ask[5] = kFlood & 0xFF;
        _plainSource.Send(ask);
        ReceiveFrames(_plainSource, kFlood);
    }

    // Reads and splits frames until `count` messages were handed to the consumer, each in a buffer of its own.
    private void ReceiveFrames(Socket socket, int count)
    {
        var held = 0;
        while (_received < count)
        {
            held += socket.Receive(_plainRead, held, _plainRead.Length - held, SocketFlags.None);
            var at = 0;
            while (held - at > 2)
            {
                var frame = (_plainRead[at] << 8) | _plainRead[at + 1];
                if (held - at < frame)
                {
                    break;
                }
                var own = _plainPool.TryPop(out var kept) && kept.Length == frame - 2 ? kept : new byte[frame - 2];
                _plainRead.AsSpan(at + 2, frame - 2).CopyTo(own);
                _plainConsumer(own);
                at += frame;
            }
            Buffer.BlockCopy(_plainRead, at, _plainRead, 0, held - at);
            held -= at;
        }
    }

    private void Frame(byte[] into, int at)
    {
        into[at] = 0;
        into[at + 1] = kPayload + 2;
        _payload.CopyTo(into, at + 2);
    }

    /// <summary>The server floods; done when the main thread has run every message event.</summary>
    [Benchmark(OperationsPerInvoke = kFlood)]
    public void OrvSocketOneWayReceive()
    {
        _received = 0;
        var ask = new ByteBuffer();
        // The four-byte count plus the two-byte length makes the six-byte request that Source
        // reads.
        ask.WriteInt(kFlood);
        _sourceClient.SendData(ask);
        while (_received < kFlood)
        {
            OrvSocket.Update(NetworkReachability.ReachableViaLocalAreaNetwork);
        }
    }

    private OrvSocket Connect(TcpListener server)
    {
        var socket = new OrvSocket();
        var up = false;
        socket.OnConnected = _ => up = true;
        // The game reads each message and closes its buffer.
        socket.OnMessage = message =>
        {
            ((ByteBuffer)message).Close();
            _received++;
        };
        socket.Connect("127.0.0.1", Port(server));
        while (!up)
        {
            OrvSocket.Update(NetworkReachability.ReachableViaLocalAreaNetwork);
        }
        return socket;
    }

    /// <summary>
    /// Serve binds to port 0, which lets the system pick a free port; the real number is read back
    /// here.
    /// </summary>
    private static int Port(TcpListener l) => ((IPEndPoint)l.LocalEndpoint).Port;

    private TcpListener Serve(Action<Socket> serve)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // One thread accepts and each connection gets its own, so blocking reads don't hold each
        // other up. All are background threads and don't keep the process alive.
        var accept = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    var s = listener.AcceptSocket();
                    s.NoDelay = true;
                    lock (_serverSockets)
                    {
                        _serverSockets.Add(s);
                    }
                    new Thread(() => Run(serve, s)) { IsBackground = true }.Start();
                }
            }
            catch (SocketException)
            {
                // Stopped.
            }
        })
        { IsBackground = true };
        accept.Start();
        return listener;
    }

    private static void Run(Action<Socket> serve, Socket s)
    {
        try
        {
            serve(s);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The benchmark ended.
        }
    }

    private static void Echo(Socket s)
    {
        var buffer = new byte[64 * 1024];
        int n;
        // Receive returns 0 once the client has closed its side, which ends the loop. Bytes go
        // back as they came, with no regard to frame borders.
        while ((n = s.Receive(buffer)) > 0)
        {
            s.Send(buffer, n, SocketFlags.None);
        }
    }

    private void Sink(Socket s)
    {
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = s.Receive(buffer)) > 0)
        {
            Interlocked.Add(ref _sunk, n);
        }
    }

    private static void Source(Socket s)
    {
        // 1,024 ready-made frames, 67,584 bytes, so that a flood needs few Send calls. Only the
        // low length byte of each is filled in, at index 1, 67, 133 and so on; the rest stays
        // zero.
        var frames = new byte[1024 * (kPayload + 2)];
        for (var f = 0; f < 1024; f++)
        {
            frames[f * (kPayload + 2) + 1] = kPayload + 2;
        }
        var ask = new byte[6];
        while (true)
        {
            for (var got = 0; got < ask.Length;)
            {
                var n = s.Receive(ask, got, ask.Length - got, SocketFlags.None);
                // Zero means the client has closed; without the return this loop would spin for
                // ever.
                if (n == 0)
                {
                    return;
                }
                got += n;
            }
            // The count follows the two length bytes, high byte first: 200,000 arrives as 0, 3,
            // 13, 64, and 3 × 65,536 + 13 × 256 + 64 gives it back.
            var count = (ask[2] << 24) | (ask[3] << 16) | (ask[4] << 8) | ask[5];
            for (var sent = 0; sent < count; sent += 1024)
            {
                // The last batch may be short: 195 full batches make 199,680 frames, leaving 320.
                var batch = Math.Min(1024, count - sent);
                s.Send(frames, 0, batch * (kPayload + 2), SocketFlags.None);
            }
        }
    }
}
