using Orv.Networking.Diagnostics;
using Orv.Networking.Servers;
using Orv.Networking.Identities;

namespace Orv.Networking;

/// <summary>One end of a connection: its flags, its player object, and sending messages to the other end.</summary>
/// <remarks>Messages sent in one frame are batched per channel and leave at the owner's <c>Flush</c> (the end of the
/// frame). Main thread only.</remarks>
public abstract class NetworkConnection
{
    private readonly Batcher _reliable = new(Channels.Reliable);
    private readonly Batcher _unreliable = new(Channels.Unreliable);
    private IConnectionOwner? _owner;
    private NetworkWriter? _scratch = new(64);
    private bool _authenticated;

    /// <summary>A connection with the transport's id for it and the other end's address.</summary>
    protected NetworkConnection(int connectionId, string address)
    {
        this.connectionId = connectionId;
        this.address = address ?? "";
    }

    /// <summary>The transport's id of the connection (0 for the client's connection to its server).</summary>
    public int connectionId { get; }

    /// <summary>The other end's address as the transport reports it.</summary>
    public string address { get; }

    /// <summary>Whether the other end is ready to receive spawned objects and state.</summary>
    public bool isReady { get; set; }

    /// <summary>Whether the authenticator accepted the connection; game messages wait for it.</summary>
    public bool isAuthenticated
    {
        get => _authenticated;
        set
        {
            if (_authenticated != value)
            {
                _authenticated = value;
                _owner?.AuthenticationChanged(this);
            }
        }
    }

    /// <summary>Whatever the authenticator keeps about the connection (a player id, for example).</summary>
    public object? authenticationData { get; set; }

    /// <summary>The player object of this connection, or none.</summary>
    public NetworkIdentity? identity { get; set; }

    /// <summary>Game code sets this to send to the connection at a fixed rate whatever its distance.</summary>
    public bool fixedSyncInterval { get; set; }

    /// <summary>The owner's clock (seconds) when the last datagram arrived.</summary>
    public float lastMessageTime { get; internal set; }

    /// <summary>Bytes of message batches this end has handed to its transport (the transport's own headers, acks
    /// and pings not counted): what the game's traffic costs.</summary>
    public long bytesSent { get; private set; }

    /// <summary>What the connection carried so far, per channel and per message id.</summary>
    public TrafficCounters traffic { get; } = new();

    /// <summary>Bytes (id and body) of the last message queued by <see cref="Send{T}"/> or a prepared one.</summary>
    public int lastSentSize { get; private set; }

    /// <summary>Bytes (id and body) of the message being handled, while its handler runs.</summary>
    public int lastReceivedSize { get; internal set; }

    /// <summary>True while the connection is open.</summary>
    public bool isConnected => _owner is not null;

    /// <summary>Queues a message for the other end on <paramref name="channelId"/> (0 reliable, 1 unreliable).</summary>
    /// <remarks>Nothing happens on a closed connection. A message too large for its channel is logged and dropped.</remarks>
    public void Send<T>(T message, int channelId = Channels.Reliable) where T : struct
    {
        if (_owner is null)
        {
            return;
        }

        // The connection's own writer, unless a codec sends from inside a send (then a pooled one).
        var writer = _scratch ?? NetworkWriterPool.Get();
        var own = ReferenceEquals(writer, _scratch);
        _scratch = null;
        try
        {
            writer.Reset();
            writer.Reserve(Batch.FrameRoom);
            WriteMessage(writer, message);
            lastSentSize = writer.Position - Batch.FrameRoom;
            var framed = Batch.Frame(writer.ToArraySegment(), out var prefix);
            SendFramed(framed, prefix, channelId, typeof(T));
        }
        finally
        {
            if (own)
            {
                _scratch = writer;
            }
            else
            {
                NetworkWriterPool.Return(writer);
            }
        }
    }

    /// <summary>Queues a message written once for many connections, as <see cref="Send{T}"/> queues it.</summary>
    /// <remarks>Nothing happens on a closed connection or before anything was written. A message too large for its
    /// channel is logged and dropped.</remarks>
    public void Send(PreparedMessage message, int channelId = Channels.Reliable)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_owner is null || message.type is not { } type)
        {
            return;
        }

        lastSentSize = message.size;
        var framed = message.Framed(out var prefix);
        SendFramed(framed, prefix, channelId, type);
    }

    /// <summary>Closes the connection; pending messages are sent first.</summary>
    public void Disconnect() => _owner?.Disconnect(this);

    /// <inheritdoc/>
    public override string ToString() => $"connection({connectionId})";

    /// <summary>Writes a message as it travels: its id, then its body.</summary>
    internal static void WriteMessage<T>(NetworkWriter writer, T message) where T : struct
    {
        writer.WriteUShort(NetworkMessages.Register<T>());
        NetworkCodecs.Get<T>().Write(writer, message);
    }

    /// <summary>Queues an already written message (id and body).</summary>
    internal void SendMessageBytes(ArraySegment<byte> message, int channelId, Type? type = null)
    {
        if (_owner is null)
        {
            return;
        }

        if (!Channels.IsValid(channelId))
        {
            throw new ArgumentOutOfRangeException(nameof(channelId), channelId, "channel 0 (reliable) or 1 (unreliable)");
        }

        var batcher = channelId == Channels.Reliable ? _reliable : _unreliable;
        if (batcher.Add(message, this))
        {
            CountOut(channelId, message);
        }
        else
        {
            TooLarge(message.Count, channelId, type);
        }
    }

    /// <summary>Queues on the reliable channel a message already framed with its length (<see cref="Batch.Frame"/>):
    /// the same bytes sent to many connections are framed once.</summary>
    internal void SendFramedReliable(ReadOnlySpan<byte> framed, int prefix) => SendFramed(framed, prefix, Channels.Reliable, null);

    private void SendFramed(ReadOnlySpan<byte> framed, int prefix, int channelId, Type? type)
    {
        if (_owner is null)
        {
            return;
        }

        if (!Channels.IsValid(channelId))
        {
            throw new ArgumentOutOfRangeException(nameof(channelId), channelId, "channel 0 (reliable) or 1 (unreliable)");
        }

        var batcher = channelId == Channels.Reliable ? _reliable : _unreliable;
        if (batcher.AddFramed(framed, prefix, this))
        {
            CountOut(channelId, framed[prefix..]);
        }
        else
        {
            TooLarge(framed.Length - prefix, channelId, type);
        }
    }

    private void CountOut(int channelId, ReadOnlySpan<byte> message)
    {
        traffic.MessageOut(channelId, (ushort)(message[0] | (message[1] << 8)), message.Length);
        if (ServerCounts is { } counts)
        {
            counts.messagesOut++;
        }
    }

    private void TooLarge(int bytes, int channelId, Type? type)
        => Orv.Engine.Debug.LogError($"[Network] {this}: a {(type is null ? "message" : type.Name)} of {bytes} bytes is too large for channel {channelId}; dropped");

    /// <summary>This connection's folded warnings.</summary>
    internal LogFold Fold { get; } = new();

    /// <summary>The server-wide counts this connection adds to; none on a client or a host's local connection.</summary>
    internal ServerTraffic? ServerCounts { get; set; }

    internal void Attach(IConnectionOwner owner) => _owner = owner;

    internal void Detach()
    {
        _owner = null;
        Fold.Flush();
        _reliable.Clear();
        _unreliable.Clear();
        isReady = false;
    }

    /// <summary>Sends the batches collected so far.</summary>
    internal void Flush()
    {
        if (_owner is null)
        {
            return;
        }

        _reliable.Flush(this);
        _unreliable.Flush(this);
    }

    internal int MaxPacketSize(int channel) => _owner?.MaxPacketSize(this, channel) ?? 1200;

    internal void SendDatagram(ArraySegment<byte> datagram, int channel)
    {
        if (_owner is { } owner)
        {
            bytesSent += datagram.Count;
            traffic.DatagramOut(channel, datagram.Count);
            if (ServerCounts is { } counts)
            {
                counts.bytesOut += datagram.Count;
            }

            owner.SendDatagram(this, datagram, channel);
        }
    }
}
