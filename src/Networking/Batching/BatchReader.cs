namespace Orv.Networking;

/// <summary>Walks the messages of one received datagram.</summary>
/// <remarks>Every length is checked against what is left and against <see cref="Batch.MaxMessageSize"/> before it is
/// used; nothing is allocated. A malformed datagram throws <see cref="InvalidDataException"/>.</remarks>
internal struct BatchReader
{
    private readonly ArraySegment<byte> _data;
    private int _position;

    public BatchReader(ArraySegment<byte> datagram)
    {
        if (datagram.Count == 0 || datagram[0] != Batch.Header)
        {
            throw new InvalidDataException(datagram.Count == 0 ? "an empty datagram" : $"a datagram with header 0x{datagram[0]:X2}");
        }

        if (datagram.Count > Batch.MaxDatagramSize)
        {
            throw new InvalidDataException($"a datagram of {datagram.Count} bytes (at most {Batch.MaxDatagramSize})");
        }

        _data = datagram;
        _position = 1;
    }

    /// <summary>The next message (id and body), or false at the end.</summary>
    public bool Next(out ArraySegment<byte> message)
    {
        if (_position >= _data.Count)
        {
            message = default;
            return false;
        }

        var size = ReadLength();
        if (size < 2)
        {
            throw new InvalidDataException($"a message of {size} byte(s) at {_position} (an id takes 2)");
        }

        if (size > Batch.MaxMessageSize || size > _data.Count - _position)
        {
            throw new InvalidDataException($"a message of {size} bytes at {_position} with {_data.Count - _position} left");
        }

        message = _data.Slice(_position, size);
        _position += size;
        return true;
    }

    private int ReadLength()
    {
        var value = 0;
        for (var shift = 0; shift < 21; shift += 7)
        {
            if (_position >= _data.Count)
            {
                throw new InvalidDataException("a message length cut short");
            }

            var b = _data[_position++];
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }

        throw new InvalidDataException("a message length longer than 3 bytes");
    }
}
