using System.Runtime.ExceptionServices;
using Orv.Engine;

namespace Orv.Networking;

/// <summary>One side's handlers by message id, and the walk over a received datagram that calls them.</summary>
internal sealed class MessageDispatcher<TConnection> where TConnection : NetworkConnection
{
    private readonly Dictionary<ushort, MessageHandler<TConnection>> _handlers = new();

    // The last id found and its handler: a datagram of one message type looks the table up once.
    private ushort _lastId;
    private MessageHandler<TConnection>? _lastHandler;

    public int Count => _handlers.Count;

    public void Register<T>(Action<TConnection, T> handler, bool requireAuthentication) where T : struct
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[NetworkMessages.Register<T>()] = new MessageHandler<TConnection, T>(handler, requireAuthentication);
        _lastHandler = null;
    }

    public bool Unregister<T>() where T : struct
    {
        var id = NetworkMessageId.Of<T>();
        _lastHandler = null;
        return _handlers.TryGetValue(id, out var h) && h.MessageType == typeof(T) && _handlers.Remove(id);
    }

    public void Clear()
    {
        _handlers.Clear();
        _lastHandler = null;
    }

    /// <summary>Messages handed to a handler so far.</summary>
    public long Handled { get; private set; }

    /// <summary>Handles every message of one datagram from <paramref name="connection"/>. With
    /// <paramref name="refuseUnauthenticated"/> a game message or an unknown id before authentication is the sender's
    /// fault; without, it is dropped. Messages past the <paramref name="budget"/> are dropped (counted there).</summary>
    /// <returns>Null, or why the sender must be disconnected.</returns>
    public string? Receive(TConnection connection, ArraySegment<byte> datagram, int channel, bool refuseUnauthenticated, double now, InboundBudget? budget = null)
    {
        connection.traffic.DatagramIn(channel, datagram.Count);
        BatchReader batch;
        try
        {
            batch = new BatchReader(datagram);
        }
        catch (InvalidDataException e)
        {
            return "sent " + e.Message;
        }

        // One reader for the datagram, pointed at each message in turn.
        var reader = NetworkReaderPool.Get(ArraySegment<byte>.Empty);
        try
        {
            return ReceiveAll(connection, batch, reader, channel, refuseUnauthenticated, now, budget);
        }
        finally
        {
            NetworkReaderPool.Return(reader);
        }
    }

    private string? ReceiveAll(TConnection connection, BatchReader batch, NetworkReader reader, int channel, bool refuseUnauthenticated,
        double now, InboundBudget? budget)
    {
        while (true)
        {
            ArraySegment<byte> message;
            try
            {
                if (!batch.Next(out message))
                {
                    return null;
                }
            }
            catch (InvalidDataException e)
            {
                return "sent " + e.Message;
            }

            if (budget is not null && !budget.TakeMessage())
            {
                return DropRest(ref batch, budget);
            }

            var id = (ushort)(message[0] | (message[1] << 8));
            connection.traffic.MessageIn(channel, id, message.Count);
            connection.lastReceivedSize = message.Count;
            var handler = _lastHandler is { } last && _lastId == id ? last : Find(id);
            if (handler is null)
            {
                // Before login only the other side's login messages are expected: anything else is a stranger's probe.
                if (refuseUnauthenticated && !connection.isAuthenticated)
                {
                    return $"sent message id {id}, which it may not send, before it was authenticated";
                }

                connection.Fold.Warn("no handler", $"[Network] {connection}: no handler for message id {id}; dropped", now);
                continue;
            }

            if (handler.RequireAuthentication && !connection.isAuthenticated)
            {
                if (refuseUnauthenticated)
                {
                    return $"sent a {handler.MessageType.Name} before it was authenticated";
                }

                connection.Fold.Warn("before authentication", $"[Network] {connection}: a {handler.MessageType.Name} before authentication; dropped", now);
                continue;
            }

            reader.SetData(message.Slice(2));
            try
            {
                Handled++;
                handler.Invoke(connection, reader);
            }
            catch (HandlerFailedException e)
            {
                ExceptionDispatchInfo.Throw(e.InnerException!);
            }
            catch (Exception e)
            {
                // Whatever a reader throws on hostile bytes stays here: the sender goes, the side goes on.
                return $"sent an unreadable {handler.MessageType.Name} ({e.Message})";
            }

            if (!connection.isConnected)
            {
                return null;
            }
        }
    }

    private MessageHandler<TConnection>? Find(ushort id)
    {
        if (_handlers.TryGetValue(id, out var handler))
        {
            _lastId = id;
            _lastHandler = handler;
        }

        return handler;
    }

    // The rest of a datagram over budget is counted, not handled; a malformed rest is still the sender's fault.
    private static string? DropRest(ref BatchReader batch, InboundBudget budget)
    {
        var dropped = 1;
        try
        {
            while (batch.Next(out _))
            {
                dropped++;
            }
        }
        catch (InvalidDataException e)
        {
            return "sent " + e.Message;
        }
        finally
        {
            budget.Dropped(dropped - 1);
        }

        return null;
    }
}
