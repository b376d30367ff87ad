using Orv.Engine;

namespace Orv.Networking;

/// <summary>A registered handler of one message type on one side.</summary>
internal abstract class MessageHandler<TConnection> where TConnection : NetworkConnection
{
    protected MessageHandler(bool requireAuthentication) => RequireAuthentication = requireAuthentication;

    /// <summary>False for the handlers an authenticator needs before the connection is authenticated.</summary>
    public bool RequireAuthentication { get; }

    public abstract Type MessageType { get; }

    /// <summary>Reads the message from exactly the given bytes and hands it on.</summary>
    /// <exception cref="InvalidDataException">The bytes do not hold exactly one message (any reader exception passes).</exception>
    public abstract void Invoke(TConnection connection, NetworkReader reader);
}

/// <summary>A handler of messages of type <typeparamref name="T"/>.</summary>
internal sealed class MessageHandler<TConnection, T> : MessageHandler<TConnection>
    where TConnection : NetworkConnection
    where T : struct
{
    private readonly Action<TConnection, T> _handler;

    // The codec kept with the handler: code shared across connection types pays a runtime lookup for a static per type.
    private NetworkCodec<T>? _codec;
    private int _codecVersion = -1;

    public MessageHandler(Action<TConnection, T> handler, bool requireAuthentication)
        : base(requireAuthentication)
    {
        _handler = handler;
    }

    public override Type MessageType => typeof(T);

    private NetworkCodec<T> Refresh()
    {
        var version = NetworkCodecs.Version;
        var codec = NetworkCodecs.Get<T>();
        _codec = codec;
        _codecVersion = NetworkCodecs.Version == version ? version : -1;
        return codec;
    }

    public override void Invoke(TConnection connection, NetworkReader reader)
    {
        var codec = _codecVersion == NetworkCodecs.Version ? _codec! : Refresh();
        var message = codec.Read(reader);
        if (reader.Remaining != 0)
        {
            throw new InvalidDataException($"{reader.Remaining} byte(s) left after a {typeof(T).Name}");
        }

        // Game code's failure is not the sender's fault: log it and go on.
        try
        {
            _handler(connection, message);
        }
        catch (Exception e) when (e is not UnreadableMessageException)
        {
            if (World.CurrentOrNull?.RethrowExceptions == true)
            {
                throw new HandlerFailedException(e);
            }

            Debug.LogException(e);
        }
    }
}

/// <summary>A built-in handler found the message's content unreadable: the sender's fault, like a reader's failure.</summary>
internal sealed class UnreadableMessageException(string message) : Exception(message);

/// <summary>Carries a handler's own exception past the receive path's guard when a world rethrows (tests).</summary>
internal sealed class HandlerFailedException(Exception inner) : Exception(inner.Message, inner);
