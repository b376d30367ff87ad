using System.Runtime.ExceptionServices;
using Orv.Engine;

namespace Orv.Networking;

/// <summary>One side's handlers by message id, and the walk over a received datagram that calls them.</summary>
internal sealed class MessageDispatcher<TConnection> where TConnection : NetworkConnection
{
    private readonly Dictionary<ushort, MessageHandler<TConnection>> _handlers = new();

    public int Count => _handlers.Count;

    public void Register<T>(Action<TConnection, T> handler, bool requireAuthentication) where T : struct
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[NetworkMessages.Register<T>()] = new MessageHandler<TConnection, T>(handler, requireAuthentication);
    }

    public bool Unregister<T>() where T : struct
    {
        var id = NetworkMessageId.Of<T>();
        return _handlers.TryGetValue(id, out var h) && h.MessageType == typeof(T) && _handlers.Remove(id);
    }

    public void Clear() => _handlers.Clear();

    /// <summary>Handles every message of one datagram from <paramref name="connection"/>. With
    /// <paramref name="refuseUnauthenticated"/> a game message before authentication is the sender's fault; without,
    /// it is dropped.</summary>
    /// <returns>Null, or why the sender must be disconnected.</returns>
    public string? Receive(TConnection connection, ArraySegment<byte> datagram, int channel, bool refuseUnauthenticated)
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

        // One line per datagram for unknown ids: a peer cannot turn one datagram into a flood of log lines.
        var unknownLogged = false;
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

            var id = (ushort)(message[0] | (message[1] << 8));
            connection.traffic.MessageIn(channel, id, message.Count);
            connection.lastReceivedSize = message.Count;
            if (!_handlers.TryGetValue(id, out var handler))
            {
                if (!unknownLogged)
                {
                    unknownLogged = true;
                    Debug.LogWarning($"[Network] {connection}: no handler for message id {id}; dropped");
                }

                continue;
            }

            if (handler.RequireAuthentication && !connection.isAuthenticated)
            {
                if (refuseUnauthenticated)
                {
                    return $"sent a {handler.MessageType.Name} before it was authenticated";
                }

                Debug.LogWarning($"[Network] {connection}: a {handler.MessageType.Name} before authentication; dropped");
                continue;
            }

            var reader = NetworkReaderPool.Get(message.Slice(2));
            try
            {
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
            finally
            {
                NetworkReaderPool.Return(reader);
            }

            if (!connection.isConnected)
            {
                return null;
            }
        }
    }
}
