using Orv.Engine;
using Orv.Networking.Behaviours;
using Orv.Networking.Diagnostics;
using Orv.Networking.Identities;

namespace Orv.Networking.Servers;

public sealed partial class NetworkServer
{
    private readonly Dictionary<uint, NetworkIdentity> _spawned = new();
    private readonly List<NetworkIdentity> _spawnScratch = new();
    private uint _nextNetId;

    /// <summary>The objects this server has spawned, by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> spawned => _spawned;

    /// <summary>Decides whether a connection sees an object; none means every ready, authenticated connection does.</summary>
    public Func<NetworkIdentity, NetworkConnectionToClient, bool>? interest { get; set; }

    /// <summary>Spawns <paramref name="obj"/> (it needs a <see cref="NetworkIdentity"/>): gives it a network id, starts it
    /// on the server and sends it with its current state to every observer.</summary>
    /// <exception cref="InvalidOperationException">The server is not active or the object has no identity.</exception>
    public void Spawn(GameObject obj, NetworkConnectionToClient? owner = null)
    {
        if (!isActive)
        {
            throw new InvalidOperationException($"cannot spawn {obj.name}: the server is not active");
        }

        var identity = obj.GetComponent<NetworkIdentity>() ?? throw new InvalidOperationException($"cannot spawn {obj.name}: it has no NetworkIdentity");
        if (identity.netId != 0)
        {
            return;
        }

        identity.Server = this;
        identity.connectionToClient = owner;
        identity.SetFlags(++_nextNetId, server: true, client: false, owned: false, localPlayer: false);
        _spawned[identity.netId] = identity;
        foreach (var b in identity.NetworkBehaviours)
        {
            b.LastSyncTime = _now;
            NetworkBehaviour.Call(b, static x => x.OnStartServer());
        }

        RebuildObservers(identity);
    }

    /// <summary>Spawns every scene object of the server's world (an identity with a scene id) not spawned yet.</summary>
    public void SpawnObjects()
    {
        using var scope = _link.World?.Enter();
        foreach (var identity in Orv.Engine.Object.FindObjectsOfType<NetworkIdentity>(includeInactive: true))
        {
            if (identity.sceneId != 0 && identity.netId == 0)
            {
                Spawn(identity.gameObject);
            }
        }
    }

    /// <summary>Makes <paramref name="player"/> the player object of <paramref name="conn"/> and spawns it owned by it.</summary>
    public void AddPlayerForConnection(NetworkConnectionToClient conn, GameObject player)
    {
        var identity = player.GetComponent<NetworkIdentity>() ?? throw new InvalidOperationException($"{player.name} has no NetworkIdentity");
        conn.identity = identity;
        Spawn(player, conn);
    }

    /// <summary>Despawns and destroys every object <paramref name="conn"/> owns (its player among them).</summary>
    public void DestroyPlayerForConnection(NetworkConnectionToClient conn)
    {
        _spawnScratch.Clear();
        foreach (var identity in _spawned.Values)
        {
            if (identity.connectionToClient == conn)
            {
                _spawnScratch.Add(identity);
            }
        }

        foreach (var identity in _spawnScratch)
        {
            Destroy(identity.gameObject);
        }

        _spawnScratch.Clear();
        conn.identity = null;
    }

    /// <summary>Takes the object off the network: observers drop it, the server stops it; the object stays here.</summary>
    public void UnSpawn(GameObject obj)
    {
        if (obj.GetComponent<NetworkIdentity>() is not { netId: not 0 } identity || identity.Server != this)
        {
            return;
        }

        foreach (var observer in identity.observers.Values)
        {
            observer.Send(new ObjectDestroyMessage { netId = identity.netId });
        }

        _spawned.Remove(identity.netId);
        foreach (var b in identity.NetworkBehaviours)
        {
            NetworkBehaviour.Call(b, static x => x.OnStopServer());
        }

        if (identity.connectionToClient?.identity == identity)
        {
            identity.connectionToClient.identity = null;
        }

        identity.ResetState();
    }

    /// <summary>Despawns the object and destroys it.</summary>
    public void Destroy(GameObject obj)
    {
        UnSpawn(obj);
        Orv.Engine.Object.Destroy(obj);
    }

    /// <summary>Runs instead of <see cref="SetClientReady"/> when a client reports ready (a manager's hook).</summary>
    public Action<NetworkConnectionToClient>? onReady { get; set; }

    /// <summary>Marks a connection not ready: it stops observing every object and its client drops them.</summary>
    public void SetClientNotReady(NetworkConnectionToClient conn)
    {
        conn.isReady = false;
        foreach (var identity in _spawned.Values)
        {
            if (identity.observers.Remove(conn.connectionId))
            {
                conn.Send(new ObjectDestroyMessage { netId = identity.netId });
            }
        }
    }

    /// <summary>Despawns and destroys every spawned object <paramref name="picks"/> selects.</summary>
    public void DestroyWhere(Func<NetworkIdentity, bool> picks)
    {
        ArgumentNullException.ThrowIfNull(picks);
        _spawnScratch.Clear();
        _spawnScratch.AddRange(_spawned.Values.Where(picks));
        foreach (var identity in _spawnScratch)
        {
            Destroy(identity.gameObject);
        }

        _spawnScratch.Clear();
    }

    /// <summary>Marks a connection ready and sends it every object it may see, with current state.</summary>
    public void SetClientReady(NetworkConnectionToClient conn)
    {
        conn.isReady = true;
        foreach (var identity in _spawned.Values)
        {
            if (Sees(identity, conn))
            {
                AddObserver(identity, conn);
            }
        }
    }

    /// <summary>Recomputes who sees <paramref name="identity"/>: new observers get the spawn, lost ones the destroy.</summary>
    public void RebuildObservers(NetworkIdentity identity)
    {
        foreach (var conn in _connections.Values)
        {
            var sees = Sees(identity, conn);
            var has = identity.observers.ContainsKey(conn.connectionId);
            if (sees && !has)
            {
                AddObserver(identity, conn);
            }
            else if (!sees && has)
            {
                identity.observers.Remove(conn.connectionId);
                conn.Send(new ObjectDestroyMessage { netId = identity.netId });
            }
        }
    }

    private bool Sees(NetworkIdentity identity, NetworkConnectionToClient conn)
        => conn.isReady && conn.isAuthenticated && (interest?.Invoke(identity, conn) ?? true);

    private void AddObserver(NetworkIdentity identity, NetworkConnectionToClient conn)
    {
        if (identity.observers.ContainsKey(conn.connectionId))
        {
            return;
        }

        // Changes not sent yet go to the present observers first: the newcomer's whole state already holds them,
        // and a sync list's operations must not reach it twice.
        SendPendingState(identity, force: true);
        identity.observers.Add(conn.connectionId, conn);
        var state = NetworkWriterPool.Get();
        try
        {
            identity.SerializeState(state, initialState: true, _now);
            var t = identity.transform;
            conn.Send(new SpawnMessage
            {
                netId = identity.netId,
                isLocalPlayer = conn.identity == identity,
                isOwner = identity.connectionToClient == conn,
                sceneId = identity.sceneId,
                assetId = identity.assetId,
                position = t.localPosition,
                rotation = t.localRotation,
                scale = t.localScale,
                payload = state.ToArraySegment(),
            });
        }
        finally
        {
            NetworkWriterPool.Return(state);
        }
    }

    /// <summary>Sends each object's changed state once, the same bytes to every observer.</summary>
    internal void BroadcastState()
    {
        if (_spawned.Count == 0)
        {
            return;
        }

        // Two writers for the whole pass (a pass begun inside this one, by game code, takes its own).
        var state = NetworkWriterPool.Get();
        var message = NetworkWriterPool.Get();
        try
        {
            foreach (var identity in _spawned.Values)
            {
                SendPendingState(identity, force: false, state, message);
            }
        }
        finally
        {
            NetworkWriterPool.Return(message);
            NetworkWriterPool.Return(state);
        }
    }

    /// <summary>Serialises what changed on one object once and queues the same bytes for every observer; with
    /// <paramref name="force"/> send intervals are ignored.</summary>
    private void SendPendingState(NetworkIdentity identity, bool force)
    {
        var state = NetworkWriterPool.Get();
        var message = NetworkWriterPool.Get();
        try
        {
            SendPendingState(identity, force, state, message);
        }
        finally
        {
            NetworkWriterPool.Return(message);
            NetworkWriterPool.Return(state);
        }
    }

    private void SendPendingState(NetworkIdentity identity, bool force, NetworkWriter state, NetworkWriter message)
    {
        state.Reset();
        if (!identity.SerializeState(state, initialState: false, force ? double.PositiveInfinity : _now) || identity.observers.Count == 0)
        {
            return;
        }

        // Framed once, then one copy into each observer's batch.
        message.Reset();
        message.Reserve(Batch.FrameRoom);
        NetworkConnection.WriteMessage(message, new EntityStateMessage { netId = identity.netId, payload = state.ToArraySegment() });
        var framed = Batch.Frame(message.ToArraySegment(), out var prefix);
        QueueForObservers(identity.observers, framed, prefix, NetworkMessageId.Of<EntityStateMessage>());
        objectTraffic.Count(identity, message.Position - Batch.FrameRoom, identity.observers.Count);
    }

    // The loop that runs once per object and observer, compiled on its own so that nothing around it crowds it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void QueueForObservers(Dictionary<int, NetworkConnectionToClient> observers, ReadOnlySpan<byte> framed, int prefix, ushort id)
    {
        foreach (var observer in observers.Values)
        {
            observer.SendFramedReliable(framed, prefix, id);
        }
    }

    private void ForgetObserver(NetworkConnectionToClient conn)
    {
        foreach (var identity in _spawned.Values)
        {
            identity.observers.Remove(conn.connectionId);
        }
    }

    private void ForgetOwner(NetworkConnectionToClient conn)
    {
        foreach (var identity in _spawned.Values)
        {
            if (identity.connectionToClient == conn)
            {
                identity.connectionToClient = null;
            }
        }
    }

    private void StopSpawned()
    {
        _spawnScratch.Clear();
        _spawnScratch.AddRange(_spawned.Values);
        _spawned.Clear();
        foreach (var identity in _spawnScratch)
        {
            foreach (var b in identity.NetworkBehaviours)
            {
                NetworkBehaviour.Call(b, static x => x.OnStopServer());
            }

            identity.ResetState();
        }

        _spawnScratch.Clear();
    }

    private void RegisterBuiltInHandlers()
    {
        _dispatcher.Register<ReadyMessage>((conn, _) => (onReady ?? SetClientReady)(conn), requireAuthentication: true);
        _dispatcher.Register<CommandMessage>(OnCommand, requireAuthentication: true);
    }

    private void OnCommand(NetworkConnectionToClient conn, CommandMessage message)
    {
        if (!_spawned.TryGetValue(message.netId, out var identity))
        {
            conn.Fold.Warn("command for nothing", $"[Network] {conn}: a command for object {message.netId} that is not spawned; dropped", _now);
            return;
        }

        if (message.componentIndex >= identity.NetworkBehaviours.Length)
        {
            conn.Fold.Warn("command for nothing", $"[Network] {conn}: a command for component {message.componentIndex} of object {message.netId}, which has {identity.NetworkBehaviours.Length}; dropped", _now);
            return;
        }

        var behaviour = identity.NetworkBehaviours[message.componentIndex];
        var call = RemoteCallRegistry.Find(message.functionHash);
        if (call is null || call.callType != RemoteCallType.Command || !call.componentType.IsInstanceOfType(behaviour))
        {
            conn.Fold.Warn("unknown command", $"[Network] {conn}: an unknown command {message.functionHash} for {behaviour.GetType().Name}; dropped", _now);
            return;
        }

        if (call.requiresAuthority && identity.connectionToClient != conn)
        {
            conn.Fold.Warn("without authority", $"[Network] {conn}: command {call.functionFullName} on {identity.name} without authority; dropped", _now);
            return;
        }

        var reader = NetworkReaderPool.Get(message.payload);
        try
        {
            call.function(behaviour, reader, conn);
            if (reader.Remaining != 0)
            {
                throw new UnreadableMessageException($"{reader.Remaining} byte(s) left after the arguments of {call.functionFullName}");
            }
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            // What the arguments' reader throws is the sender's fault, not the game's.
            throw new UnreadableMessageException($"arguments of {call.functionFullName}: {e.Message}");
        }
        finally
        {
            NetworkReaderPool.Return(reader);
        }
    }
}
