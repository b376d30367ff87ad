/*
 * Sends remote calls for a networked object: commands from client to server, RPCs from server to
 * its observers or to one connection. Each call names its target by the object's netId, the
 * component's index and a hash of the function's full name, with the writer's bytes as payload.
 * The senders first check that their side is running, and a failed check is logged and drops the
 * call without an exception.
 */
using Orv.Engine;

namespace Orv.Networking.Behaviours;

public abstract partial class NetworkBehaviour
{
    /// <summary>Sends a command to the server: the handler registered under <paramref name="functionFullName"/> runs
    /// there with <paramref name="writer"/>'s bytes. With <paramref name="requiresAuthority"/> only the owner may send.</summary>
    protected internal void SendCommandInternal(string functionFullName, NetworkWriter writer, int channelId, bool requiresAuthority = true)
    {
        // The identity's own client comes first, and the current world's is used only when that is
        // null. A client that is present but disconnected fails the check without trying the
        // other.
        if ((netIdentity?.Client ?? NetworkWorld.Current?.client) is not { isConnected: true } client)
        {
            Debug.LogError($"[Network] command {functionFullName} called on {name} without a connected client");
            return;
        }

        // Ownership is tested after the connection, so an unowned object on a disconnected client
        // logs the error above, not this warning.
        if (requiresAuthority && !isOwned)
        {
            Debug.LogWarning($"[Network] command {functionFullName} called on {name} without authority");
            return;
        }

        client.Send(new CommandMessage
        {
            netId = netId,
            componentIndex = (byte)ComponentIndex,
            functionHash = RemoteCallRegistry.HashOf(functionFullName),
            payload = writer.ToArraySegment(),
        }, channelId);
    }

    /// <summary>Sends an RPC to every ready observer of the object, the owner too unless <paramref name="includeOwner"/>
    /// is false.</summary>
    protected internal void SendRPCInternal(string functionFullName, NetworkWriter writer, int channelId, bool includeOwner = true)
    {
        if (!ServerSideReady(functionFullName, "RPC"))
        {
            return;
        }

        // Written once, the same bytes queued for every observer.
        var message = NetworkWriterPool.Get();
        try
        {
            NetworkConnection.WriteMessage(message, Rpc(functionFullName, writer));
            foreach (var observer in netIdentity!.observers.Values)
            {
                // With includeOwner false, three ready observers of which one is the owner get two
                // sends. An object without an owner has a null connectionToClient, so nobody is
                // left out.
                if (observer.isReady && (includeOwner || observer != connectionToClient))
                {
                    observer.SendMessageBytes(message.ToArraySegment(), channelId, typeof(RpcMessage));
                }
            }
        }
        finally
        {
            // Returned only after the loop, since each send reads from this writer, and in a
            // finally so that a throwing send still gives it back.
            NetworkWriterPool.Return(message);
        }
    }

    /// <summary>Sends an RPC to one connection (the owner when <paramref name="conn"/> is none).</summary>
    protected internal void SendTargetRPCInternal(NetworkConnection? conn, string functionFullName, NetworkWriter writer, int channelId)
    {
        if (!ServerSideReady(functionFullName, "targeted RPC"))
        {
            return;
        }

        // A null conn falls back to the owner, so only an unowned object can end up without a
        // target. Unlike the observer loop, this path doesn't look at isReady.
        var target = conn ?? connectionToClient;
        if (target is null)
        {
            Debug.LogError($"[Network] targeted RPC {functionFullName} on {name} has no connection to go to");
            return;
        }

        target.Send(Rpc(functionFullName, writer), channelId);
    }

    /// <summary>
    /// Shared by both RPC senders. The hash replaces the name, so the receiving side must have
    /// registered the handler under exactly the same full name.
    /// </summary>
    private RpcMessage Rpc(string functionFullName, NetworkWriter writer) => new()
    {
        netId = netId,
        componentIndex = (byte)ComponentIndex,
        functionHash = RemoteCallRegistry.HashOf(functionFullName),
        payload = writer.ToArraySegment(),
    };

    /// <summary>
    /// True also guarantees that netIdentity is not null, which SendRPCInternal relies on when it
    /// reads the observers. A stopped server is reported first, as an error; an object not yet
    /// spawned on a running server is only a warning.
    /// </summary>
    private bool ServerSideReady(string functionFullName, string what)
    {
        if ((netIdentity?.Server ?? NetworkWorld.Current?.server) is not { isActive: true })
        {
            Debug.LogError($"[Network] {what} {functionFullName} called on {name} when the server was not active");
            return false;
        }

        if (netIdentity is null || !isServer)
        {
            Debug.LogWarning($"[Network] {what} {functionFullName} called on {name} before it was spawned");
            return false;
        }

        return true;
    }
}
