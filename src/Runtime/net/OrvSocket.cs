using System.Net;
using System.Net.Sockets;
using Orv.Engine;
using EngineDebug = Orv.Engine.Debug;

namespace Orv.OrvMGSDK;

/// <summary>
/// A game's TCP connection carrying whole messages behind a 2-byte big-endian length (which counts itself).
/// Connect, read and write complete on I/O threads; every event the game hears (connected, message, closed, error) is
/// queued and runs on the main thread in <see cref="Update"/>, called each frame by the entry component.
/// </summary>
/// <remarks>Each connection is its own link: events of a link that is no longer current are dropped, so an old
/// connection never closes or reports on a newer one, and each connection queues one close event.</remarks>
public sealed partial class OrvSocket
{
    public const int MAX_READ = 8192;

    // Frame bytes a connection reads ahead while the main thread runs events, before it waits for them to finish.
    private const int kMaxStagedBytes = 256 * 1024;

    /// <summary>The longest payload the 16-bit length can describe (it counts its own 2 bytes).</summary>
    public const int kMaxPayload = ushort.MaxValue - FrameAssembler.kPrefixBytes;

    /// <summary>Default of <see cref="MaxSendQueueBytes"/>: 8 MiB, a few seconds of heavy traffic.</summary>
    public const int kDefaultMaxSendQueueBytes = 8 * 1024 * 1024;

    /// <summary>Default of <see cref="ConnectTimeoutSeconds"/>.</summary>
    public const float kDefaultConnectTimeoutSeconds = 10f;

    /// <summary>The error a connection ends with when its send queue is full.</summary>
    public const string kSendQueueFullText = "send queue full";

    private int maxSendQueueBytes = kDefaultMaxSendQueueBytes;
    private float connectTimeoutSeconds = kDefaultConnectTimeoutSeconds;

    private Link? link;
    private byte[]? byteBuffer;
    private FrameAssembler? memStream;

    public OrvSocket()
    {
        byteBuffer = new byte[MAX_READ];
        memStream = new FrameAssembler();
        notifyNotReachable = Close;
        Register(this);
    }

    public Action<object>? OnConnected;
    public Action<object>? OnSocketClose;
    public Action<object>? OnMessage;
    public Action<object>? OnSocketError;

    /// <summary>Bytes waiting to be written, at most; a message that would queue more (a server that stops reading)
    /// ends the connection: the game hears the close and then the error "send queue full".</summary>
    public int MaxSendQueueBytes
    {
        get => maxSendQueueBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, ushort.MaxValue);
            maxSendQueueBytes = value;
        }
    }

    /// <summary>How long a connect may wait for the server; past it the game hears "Connection timed out" as from any
    /// failed connect. Read when <see cref="Connect"/> is called.</summary>
    public float ConnectTimeoutSeconds
    {
        get => connectTimeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            connectTimeoutSeconds = value;
        }
    }

    /// <summary>Bytes of the current connection kept for a frame that is not complete yet.</summary>
    internal long BufferedBytes
    {
        get
        {
            lock (m_lockObject)
            {
                return Volatile.Read(ref link)?.frames.Buffered ?? 0;
            }
        }
    }

    /// <summary>The I/O work of the latest connect (connect, then the read loop); ends when that connection ends.</summary>
    internal Task? IoTask { get; private set; }

    /// <summary>True while a connection is up (after the connected event was queued, until it is closed).</summary>
    internal bool IsConnected => link is { outStream: not null } l && l.client.Connected;

    /// <summary>The current connection's socket, or none.</summary>
    internal Socket? SocketForTests => Volatile.Read(ref link)?.client.Client;

    public void Connect(string host, int port)
    {
        // A second connect on a live instance ends the first connection (and queues its close event).
        if (Volatile.Read(ref link) != null)
        {
            Close();
        }
        try
        {
            IPAddress[] addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
            {
                EngineDebug.LogError("host invalid");
                return;
            }
            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            // No send or receive time limit: the connection's own thread blocks in its reads and writes, and a limit
            // would cut every connection idle for a second (or a frame in half).
            var client = new TcpClient(family) { NoDelay = true };
            var l = new Link(this, client, TakeOrNew(ref byteBuffer, () => new byte[MAX_READ]), TakeOrNew(ref memStream, () => new FrameAssembler()),
                TimeSpan.FromSeconds(connectTimeoutSeconds));
            Volatile.Write(ref link, l);
            // A bad port fails where starting the connect would: once the client exists, so the Close below queues its close.
            if (port < IPEndPoint.MinPort || port > IPEndPoint.MaxPort)
            {
                throw new ArgumentOutOfRangeException(nameof(port), port, "port must be 0 to 65535");
            }
            IoTask = StartIoThread(l, host, port);
        }
        catch (Exception e)
        {
            EngineDebug.Log("1111- Connect(string host, int port) ");
            Close();
            EngineDebug.LogError(e.Message);
        }
    }

    public void SendData(ByteBuffer message) => WriteMessage(message.WrittenSpan());

    public void Close()
    {
        Link? old = Interlocked.Exchange(ref link, null);
        if (old != null)
        {
            End(old);
        }
        loggedIn = false;
    }

    public void Dispose()
    {
        EngineDebug.Log("OrvSocket::Dispose(),Close");
        Close();
        // Buffers handed to a link are released by its read loop when it ends.
        memStream?.Dispose();
        memStream = null;
        byteBuffer = null;
        OnConnected = null;
        OnSocketClose = null;
        OnMessage = null;
        OnSocketError = null;
        Unregister(this);
    }

    private static T TakeOrNew<T>(ref T? field, Func<T> create) where T : class => Interlocked.Exchange(ref field, null) ?? create();

    private bool IsCurrent(Link l) => ReferenceEquals(Volatile.Read(ref link), l);

    // Exactly one caller gets a link out of `link`, so its client is closed and its close event queued once.
    private bool CloseIfCurrent(Link l)
    {
        if (!ReferenceEquals(Interlocked.CompareExchange(ref link, null, l), l))
        {
            return false;
        }
        End(l);
        loggedIn = false;
        return true;
    }

    private void End(Link old)
    {
        bool wasConnected;
        try
        {
            wasConnected = old.client.Connected;
        }
        catch (ObjectDisposedException)
        {
            wasConnected = false;
        }
        // Disposing aborts a connect or read still waiting, so Close never waits for the network.
        old.client.Dispose();
        if (wasConnected)
        {
            EngineDebug.Log("Close__________111-2222");
        }
        AddEvent(OnSocketClose, "");
    }

    // Each connection has one I/O thread: a blocking connect, then blocking reads. A message thus wakes exactly one
    // thread (no hop through the pool), and the socket never turns non-blocking, where every read would cost one more
    // wake-up. The task ends when the thread does.
    private Task StartIoThread(Link l, string host, int port)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var io = new Thread(() =>
        {
            try
            {
                if (OnConnect(l, host, port))
                {
                    OnRead(l);
                }
            }
            finally
            {
                l.frames.Dispose();
                ended.SetResult();
            }
        })
        {
            IsBackground = true,
            Name = "OrvSocket io",
        };
        io.Start();
        return ended.Task;
    }

    // Connected step (I/O thread): true when the connection is up and reading should start.
    private bool OnConnect(Link l, string host, int port)
    {
        // The system's own limit is minutes; past ours the client is disposed, which ends the blocking connect.
        int timedOut = 0;
        using (var limit = new Timer(_ =>
        {
            Volatile.Write(ref timedOut, 1);
            l.client.Dispose();
        }, null, l.connectTimeout, Timeout.InfiniteTimeSpan))
        {
            try
            {
                l.client.Connect(host, port);
            }
            catch (Exception e)
            {
                string message = Volatile.Read(ref timedOut) != 0 ? new SocketException((int)SocketError.TimedOut).Message : e.Message;
                // Refused, unreachable or timed out: the game hears the failure, the instance is closed again. A
                // connect that Close aborted is not reported (the link is no longer current).
                lock (m_lockObject)
                {
                    if (ReferenceEquals(Interlocked.CompareExchange(ref link, null, l), l))
                    {
                        l.client.Dispose();
                        loggedIn = false;
                        EngineDebug.LogError(message);
                        AddEvent(OnSocketError, message);
                    }
                }
                return false;
            }
            // Connected in time; a timer that fires now finds its own thread's connect done.
            limit.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        if (Volatile.Read(ref timedOut) != 0)
        {
            OnDisconnected(l, DisType.Exception, new SocketException((int)SocketError.TimedOut).Message);
            return false;
        }

        try
        {
            l.outStream = l.client.GetStream();
            lock (m_lockObject)
            {
                // Queued before the first read, so no message can overtake it.
                if (IsCurrent(l))
                {
                    AddEvent(OnConnected, "");
                }
            }
        }
        catch (Exception e)
        {
            EngineDebug.LogError(e.Message);
        }
        return true;
    }

    private void OnRead(Link l)
    {
        try
        {
            Socket socket = l.client.Client;
            while (true)
            {
                int count = socket.Receive(l.byteBuffer, 0, MAX_READ, SocketFlags.None);
                if (count < 1)
                {
                    QueueStaged(l, wait: true);
                    if (IsCurrent(l))
                    {
                        EngineDebug.LogFormat("OrvSocket::OnRead(), 222_bytesRead:{0}", count);
                    }
                    OnDisconnected(l, DisType.Disconnect, "bytesRead < 1");
                    return;
                }
                OnReceive(l, count);
                // The rest is still clear from the last read: the whole buffer is zero again.
                Array.Clear(l.byteBuffer, 0, count);
            }
        }
        catch (Exception e)
        {
            // What arrived whole before the failure is delivered before the close.
            QueueStaged(l, wait: true);
            if (IsCurrent(l))
            {
                EngineDebug.Log("222222-OrvSocket::OnRead(),OnDisconnected");
            }
            OnDisconnected(l, DisType.Exception, e.Message);
        }
    }

    private void OnReceive(Link l, int count)
    {
        l.receiving = Sockets.Received;
        l.frames.Append(l.byteBuffer.AsSpan(0, count), l.onReceivedMessage);
        if (l.StagedCount == 0 || QueueStaged(l, wait: false))
        {
            return;
        }
        // The main thread is running events: bytes that already wait are read first (up to a bound), and their
        // messages join these once the lock is free.
        if (l.StagedBytes < kMaxStagedBytes && MoreWaiting(l))
        {
            return;
        }
        QueueStaged(l, wait: true);
    }

    // A whole read's messages go into the queue in one hold of its lock, never after this link's close event.
    // Without `wait`, a lock held elsewhere leaves them staged: false then.
    private bool QueueStaged(Link l, bool wait)
    {
        if (l.StagedCount == 0)
        {
            return true;
        }
        var state = Sockets;
        var taken = false;
        try
        {
            if (wait)
            {
                Monitor.Enter(state.Lock, ref taken);
            }
            else
            {
                Monitor.TryEnter(state.Lock, ref taken);
                if (!taken)
                {
                    return false;
                }
            }
            if (!IsCurrent(l))
            {
                l.DropStaged();
                return true;
            }
            state.CheckNetState = true;
            l.QueueStaged(state.Events, OnMessage);
            Volatile.Write(ref state.Queued, state.Events.Count);
            state.Received.Refill(ref l.cache);
            return true;
        }
        finally
        {
            if (taken)
            {
                Monitor.Exit(state.Lock);
            }
        }
    }

    private static bool MoreWaiting(Link l)
    {
        try
        {
            return l.client.Client.Available > 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void OnDisconnected(Link l, DisType dis, string msg)
    {
        _ = dis;
        if (!IsCurrent(l))
        {
            // A late end of a connection already closed (by the game, or by a newer connect).
            return;
        }
        EngineDebug.Log("OrvSocket::OnDisconnected(DisType dis, string msg)");
        lock (m_lockObject)
        {
            // The close event and the error stay adjacent.
            if (CloseIfCurrent(l))
            {
                AddEvent(OnSocketError, msg);
            }
        }
    }

    private void WriteMessage(ReadOnlySpan<byte> message)
    {
        if (message.Length > kMaxPayload)
        {
            // A length that cannot describe the frame would make the peer misread the rest of the stream.
            EngineDebug.LogErrorFormat("OrvSocket::WriteMessage payload of {0} bytes is over the {1}-byte frame limit; not sent", message.Length, kMaxPayload);
            return;
        }
        Link? l = Volatile.Read(ref link);
        if (l?.outStream == null || !l.client.Connected)
        {
            EngineDebug.LogError("client.connected----->>false");
            return;
        }
        int limit = maxSendQueueBytes;
        if (!l.Send(message, limit))
        {
            // The peer stopped reading: more frames would only pile up in memory.
            EngineDebug.LogErrorFormat("OrvSocket send queue over {0} bytes; connection closed", limit);
            OnDisconnected(l, DisType.Exception, kSendQueueFullText);
        }
    }
}
