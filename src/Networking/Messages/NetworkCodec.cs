namespace Orv.Networking;

/// <summary>The writer and reader of one type on the wire.</summary>
/// <typeparam name="T">The type written.</typeparam>
public sealed class NetworkCodec<T>
{
    /// <summary>A codec of the two functions.</summary>
    public NetworkCodec(Action<NetworkWriter, T> write, Func<NetworkReader, T> read)
    {
        Write = write ?? throw new ArgumentNullException(nameof(write));
        Read = read ?? throw new ArgumentNullException(nameof(read));
    }

    /// <summary>Writes a value.</summary>
    public Action<NetworkWriter, T> Write { get; }

    /// <summary>Reads a value; throws <see cref="EndOfStreamException"/> or <see cref="InvalidDataException"/> on bad input.</summary>
    public Func<NetworkReader, T> Read { get; }
}
