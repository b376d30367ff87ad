/*
 * Mirrors on the client the objects the server announces: a spawn message finds or makes an
 * object, reads its initial state and starts its behaviours, and later state, RPC and destroy
 * messages reach it by network id. The handlers run from the dispatcher, which the client's Update
 * feeds. On a host the server's own object is used, so state updates are skipped for it and
 * stopping only strips its client flags. Closing the connection stops all that remains, before the
 * connection property is cleared, so stop callbacks can still read it.
 */
using Orv.Engine;
using Orv.Networking.Behaviours;
using Orv.Networking.Diagnostics;
using Orv.Networking.Identities;

namespace Orv.Networking.Clients;

public sealed partial class NetworkClient
{
    /// <summary>
    /// An entry is added before the initial state is read and removed before the stop callbacks
    /// run.
    /// </summary>
    private readonly Dictionary<uint, NetworkIdentity> _spawned = new();
    private readonly Dictionary<string, Func<SpawnMessage, GameObject?>> _templates = new();
    /// <summary>
    /// Holds a copy of the spawned objects while ClearSpawned works through them; empty otherwise.
    /// </summary>
    private readonly List<NetworkIdentity> _spawnScratch = new();

    /// <summary>The objects the server spawned on this client, by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> spawned => _spawned;

    /// <summary>The client's player object, once spawned.</summary>
    public NetworkIdentity? localPlayer { get; private set; }

    /// <summary>Makes objects spawned with <paramref name="assetId"/> as copies of <paramref name="template"/>.</summary>
    public void RegisterPrefab(string assetId, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        // The lambda keeps the template referenced until its asset id is registered again,
        // unregistered or cleared.
        RegisterSpawnHandler(assetId, m => Orv.Engine.Object.Instantiate(template, m.position, m.rotation));
    }

    /// <summary>Makes objects spawned with <paramref name="assetId"/> from a scene-data template.</summary>
    public void RegisterPrefab(string assetId, GameObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        RegisterSpawnHandler(assetId, m => template.Instantiate(m.position, m.rotation));
    }

    /// <summary>Makes objects spawned with <paramref name="assetId"/> with <paramref name="spawn"/>, replacing an
    /// earlier registration.</summary>
    public void RegisterSpawnHandler(string assetId, Func<SpawnMessage, GameObject?> spawn)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetId);
        _templates[assetId] = spawn ?? throw new ArgumentNullException(nameof(spawn));
    }

    /// <summary>Forgets a template; false when there was none.</summary>
    public bool UnregisterPrefab(string assetId) => _templates.Remove(assetId);

    /// <summary>Forgets every template (they may hold a script domain's objects).</summary>
    public void ClearPrefabs() => _templates.Clear();

    /// <summary>Tells the server this client is ready for spawned objects.</summary>
    public void Ready()
    {
        // Without a connection nothing is sent or remembered, so a call made before connecting has
        // to be repeated.
        if (connection is { } c)
        {
            c.isReady = true;
            c.Send(new ReadyMessage());
        }
    }

    private void RegisterBuiltInHandlers()
    {
        // Also called after ClearHandlers empties the dispatcher. These share one table with the
        // game's handlers, so a game handler for one of these message types takes the place of the
        // built-in one.
        _dispatcher.Register<SpawnMessage>((_, m) => OnSpawn(m), requireAuthentication: true);
        _dispatcher.Register<ObjectDestroyMessage>((_, m) => OnDestroyMessage(m), requireAuthentication: true);
        _dispatcher.Register<EntityStateMessage>((_, m) => OnState(m), requireAuthentication: true);
        _dispatcher.Register<RpcMessage>((_, m) => OnRpc(m), requireAuthentication: true);

        // A game shows the line by registering its own handler; without one it reaches the log at least.
        _dispatcher.Register<ServerNoticeMessage>((_, m) => Debug.Log($"[Network] the server says: {m.text}"), requireAuthentication: false);
    }

    private void OnSpawn(SpawnMessage message)
    {
        // Id 0 means not spawned. A repeated spawn for an id already present is ignored whole, its
        // payload included, so no second copy appears.
        if (message.netId == 0 || _spawned.ContainsKey(message.netId))
        {
            return;
        }

        // A host's client shares the server's objects: nothing is made or matched.
        var shared = _localServer is { } server && server.spawned.TryGetValue(message.netId, out var serverCopy) ? serverCopy : null;
        // The server's copy wins, then a nonzero scene id picks an object already in the scene,
        // and only scene id 0 uses the asset id's template.
        var identity = shared ?? (message.sceneId != 0 ? FindSceneObject(message.sceneId) : Make(message));
        if (identity is null)
        {
            Debug.LogError(message.sceneId != 0
                ? $"[Network] no scene object with scene id {message.sceneId} for object {message.netId}"
                : $"[Network] no template for asset id '{message.assetId}' (object {message.netId})");
            return;
        }

        // A shared object's transform belongs to the server side, so the message must not move it.
        if (shared is null)
        {
            var t = identity.transform;
            t.localPosition = message.position;
            t.localRotation = message.rotation;
            t.localScale = message.scale;
        }

        if (!identity.gameObject.activeSelf)
        {
            identity.gameObject.SetActive(true);
        }

        identity.Client = this;
        // Passing the current isServer through keeps a host's object marked as server while it
        // gains the client flag.
        identity.SetFlags(message.netId, server: identity.isServer, client: true, owned: message.isOwner, localPlayer: message.isLocalPlayer);
        _spawned[message.netId] = identity;
        // Sync objects have to be registered before the payload is read: a behaviour with none
        // skips that section without consuming bytes, which would misalign the values after it.
        foreach (var b in identity.NetworkBehaviours)
        {
            NetworkBehaviour.Call(b, static x => x.OnBeforeSpawnState());
        }

        // An unreadable payload is only logged: the object stays spawned and its start callbacks
        // still run, with whatever was read up to then. Other exception types leave this method.
        try
        {
            identity.DeserializeState(message.payload, initialState: true);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            Debug.LogError($"[Network] the spawn state of {identity.name} ({message.netId}) is unreadable: {e.Message}");
        }

        // Set ahead of the start callbacks, so they can already find the player here.
        if (message.isLocalPlayer)
        {
            localPlayer = identity;
        }

        // The callbacks run per behaviour, not per stage: with two behaviours on the player, the
        // first gets OnStartLocalPlayer before the second gets OnStartClient.
        foreach (var b in identity.NetworkBehaviours)
        {
            NetworkBehaviour.Call(b, static x => x.OnStartClient());
            if (message.isOwner)
            {
                NetworkBehaviour.Call(b, static x => x.OnStartAuthority());
            }

            if (message.isLocalPlayer)
            {
                NetworkBehaviour.Call(b, static x => x.OnStartLocalPlayer());
            }
        }
    }

    private NetworkIdentity? Make(SpawnMessage message)
    {
        if (string.IsNullOrEmpty(message.assetId) || !_templates.TryGetValue(message.assetId, out var make))
        {
            return null;
        }

        // Also null when the spawn function returns null or its object lacks a NetworkIdentity;
        // OnSpawn then logs the same missing-template error.
        return make(message)?.GetComponent<NetworkIdentity>();
    }

    private NetworkIdentity? FindSceneObject(ulong sceneId)
    {
        // Enters the attached world for the search; with none attached, the using statement does
        // nothing.
        using var scope = _link.World?.Enter();
        foreach (var identity in Orv.Engine.Object.FindObjectsOfType<NetworkIdentity>(includeInactive: true))
        {
            // The netId test passes over scene objects already in use. Inactive ones are searched
            // too, because StopAndRemove deactivates scene objects instead of destroying them.
            if (identity.sceneId == sceneId && identity.netId == 0)
            {
                return identity;
            }
        }

        return null;
    }

    private void OnDestroyMessage(ObjectDestroyMessage message)
    {
        if (_spawned.Remove(message.netId, out var identity))
        {
            StopAndRemove(identity);
        }
    }

    private void OnState(EntityStateMessage message)
    {
        // A host's own copy already holds the state it was made from.
        if (!_spawned.TryGetValue(message.netId, out var identity) || identity.isServer)
        {
            return;
        }

        try
        {
            identity.DeserializeState(message.payload, initialState: false);
            // Reached only when the read succeeded, so unreadable updates are not counted.
            objectTraffic.Count(ObjectTraffic.TypeOf(identity), message.payload.Count, 1);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            Debug.LogError($"[Network] the state of {identity.name} ({message.netId}) is unreadable: {e.Message}");
        }
    }

    private void OnRpc(RpcMessage message)
    {
        // The index comes from the message and is checked before use: with three behaviours, 0 to
        // 2 pass and 3 is dropped silently.
        if (!_spawned.TryGetValue(message.netId, out var identity) || message.componentIndex >= identity.NetworkBehaviours.Length)
        {
            return;
        }

        var behaviour = identity.NetworkBehaviours[message.componentIndex];
        var call = RemoteCallRegistry.Find(message.functionHash);
        // Commands are refused because they run on the server, and the type test ensures the
        // function gets the kind of behaviour it was registered for.
        if (call is null || call.callType == RemoteCallType.Command || !call.componentType.IsInstanceOfType(behaviour))
        {
            Debug.LogWarning($"[Network] an unknown RPC {message.functionHash} for {behaviour.GetType().Name}; dropped");
            return;
        }

        var reader = NetworkReaderPool.Get(message.payload);
        // The reader goes back to the pool even when the call throws; the exception itself still
        // travels on to the dispatcher.
        try
        {
            call.function(behaviour, reader, null);
        }
        finally
        {
            NetworkReaderPool.Return(reader);
        }
    }

    private void StopAndRemove(NetworkIdentity identity)
    {
        // Authority ends before the client stop, the reverse of the spawn. Flags and localPlayer
        // are changed only afterwards, so the callbacks still see the old values.
        foreach (var b in identity.NetworkBehaviours)
        {
            if (identity.isOwned)
            {
                NetworkBehaviour.Call(b, static x => x.OnStopAuthority());
            }

            NetworkBehaviour.Call(b, static x => x.OnStopClient());
        }

        if (localPlayer == identity)
        {
            localPlayer = null;
        }

        if (identity.isServer)
        {
            // A host's own copy: the server side keeps it.
            identity.SetFlags(identity.netId, server: true, client: false, owned: false, localPlayer: false);
            return;
        }

        // Read before ResetState, so the choice below does not depend on what the reset leaves.
        var sceneObject = identity.sceneId != 0;
        identity.ResetState();
        if (sceneObject)
        {
            identity.gameObject.SetActive(false);
        }
        else
        {
            Orv.Engine.Object.Destroy(identity.gameObject);
        }
    }

    /// <summary>Stops and removes every spawned object (the connection closed).</summary>
    private void ClearSpawned()
    {
        _spawnScratch.Clear();
        _spawnScratch.AddRange(_spawned.Values);
        // Emptied before any callback runs: game code called from StopAndRemove may touch the
        // table, and changing a dictionary while enumerating it can throw.
        _spawned.Clear();
        foreach (var identity in _spawnScratch)
        {
            // Tests the identity's own conversion to bool; one that yields false is dropped
            // without stop callbacks.
            if (identity)
            {
                StopAndRemove(identity);
            }
        }

        _spawnScratch.Clear();
    }
}
