namespace Orv.Networking;

/// <summary>Collects one channel's outgoing messages to one peer into as few datagrams as the packet size allows.</summary>
internal sealed class Batcher
{
    private readonly NetworkWriter _batch = new(1500);
    private readonly int _channel;

    // The packet size asked when the batch began: one transport query per datagram, not per message.
    private int _maxPacket;

    public Batcher(int channel) => _channel = channel;

    public bool IsEmpty => _batch.Position <= 1;

    /// <summary>Adds one message (id and body); sends the batch first when the message would not fit.</summary>
    /// <returns>False when the message can never be sent on this channel (too large).</returns>
    public bool Add(ReadOnlySpan<byte> message, NetworkConnection connection)
    {
        var needed = Batch.PrefixSize(message.Length) + message.Length;
        var maxPacket = IsEmpty || (_channel == Channels.Unreliable && 1 + needed > _maxPacket)
            ? _maxPacket = connection.MaxPacketSize(_channel)
            : _maxPacket;
        if (message.Length > Batch.MaxMessageSize || (_channel == Channels.Unreliable && 1 + needed > maxPacket))
        {
            return false;
        }

        if (!IsEmpty && _batch.Position + needed > maxPacket)
        {
            Flush(connection);
            maxPacket = _maxPacket = connection.MaxPacketSize(_channel);
        }

        if (_batch.Position == 0)
        {
            _batch.WriteByte(Batch.Header);
        }

        // The length, then the message: one reserve for both.
        var prefix = Batch.PrefixSize(message.Length);
        var span = _batch.Reserve(prefix + message.Length);
        Batch.WritePrefix(span[..prefix], message.Length);
        message.CopyTo(span[prefix..]);

        // A reliable message larger than a packet travels alone (the transport splits it).
        if (_batch.Position >= maxPacket)
        {
            Flush(connection);
        }

        return true;
    }

    /// <summary>Adds one message already framed with its length prefix (<see cref="Batch.Frame"/>): one copy while it
    /// fits the batch begun, else as <see cref="Add"/>.</summary>
    public bool AddFramed(ReadOnlySpan<byte> framed, int prefix, NetworkConnection connection)
        => TryAppend(framed, prefix) || Add(framed[prefix..], connection);

    /// <summary>Appends a message framed with its length when it fits the batch begun strictly under the packet
    /// size (the batch stays open, as <see cref="Add"/> leaves it); false leaves everything as it was.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool TryAppend(ReadOnlySpan<byte> framed, int prefix)
    {
        var position = _batch.Position;
        if (position > 1 && position + framed.Length < _maxPacket && framed.Length - prefix <= Batch.MaxMessageSize)
        {
            _batch.Append(framed);
            return true;
        }

        return false;
    }

    public void Flush(NetworkConnection connection)
    {
        if (!IsEmpty)
        {
            connection.SendDatagram(_batch.ToArraySegment(), _channel);
        }

        _batch.Reset();
    }

    public void Clear() => _batch.Reset();
}
