using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;

/// <summary>
/// A networked behaviour whose logic lives in a hot-fix client instance and a host server instance (the split of
/// <see cref="NormalBehaviorAdapter"/>); it relays the layer's callbacks to them and opens its sends and sync objects
/// to them.
/// </summary>
/// <remarks>Order: instances on creation. Server: "StartServer" at spawn, "OnSerialize" appended to the spawn state,
/// "OnStopServer" at despawn. Client: "RegisterSyncObj" before the spawn state is read, "OnDeserialize" after the
/// base part of it, "OnStartClient", "OnStartAuthority"; "OnStopAuthority", "OnStopClient" at despawn. Later states
/// reach neither instance. Main thread only.</remarks>
public class NetworkBehaviourAdapter : NetworkBehaviour, IScriptInstanceHolder
{
    public string ILClsName = "";
    public string ServerClsName = "";
    private object? _clientInstance;
    private object? _serverInstance;
    private Type? _serverType;
    public EngineAction? updateAction;
    public EngineAction? fixedUpdateAction;
    public EngineAction? onDestroyAction;
    public EngineAction? startAction;
    public EngineAction? lateUpdateAction;

    public object? clientInstance => _clientInstance;

    public object? ServerInstance => _serverInstance;

    public int GetSyncObjCnt() => syncObjects.Count;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside the registered ones.</exception>
    public SyncObject GetSyncObject(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, syncObjects.Count);
        return syncObjects[index];
    }

    public new void InitSyncObject(SyncObject data) => base.InitSyncObject(data);

    public void SendCommand(string functionFullName, NetworkWriter writer, int channelId, bool requiresAuthority) =>
        SendCommandInternal(functionFullName, writer, channelId, requiresAuthority);

    public void SendRpc(string functionFullName, NetworkWriter writer, int channelId, bool includeOwner) =>
        SendRPCInternal(functionFullName, writer, channelId, includeOwner);

    public void SendTargetRpc(NetworkConnection conn, string functionFullName, NetworkWriter writer, int channelId) =>
        SendTargetRPCInternal(conn, functionFullName, writer, channelId);

    protected override void Awake() =>
        AdapterInstances.Create(ILClsName, ServerClsName, gameObject, this, ref _clientInstance, ref _serverInstance, ref _serverType);

    public override void OnBeforeSpawnState() => Client("RegisterSyncObj");

    public override void OnStartClient()
    {
        base.OnStartClient();
        Client("OnStartClient");
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        AdapterInstances.CallServer(_serverType, _serverInstance, "StartServer");
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        bool wrote = base.OnSerialize(writer, initialState);
        if (initialState && _serverInstance != null)
        {
            AdapterInstances.CallServer(_serverType, _serverInstance, "OnSerialize", writer);
        }
        return wrote;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        if (_clientInstance != null && initialState)
        {
            Client("OnDeserialize", reader);
        }
    }

    public override void OnStopClient()
    {
        base.OnStopClient();
        Client("OnStopClient");
    }

    public override void OnStopServer()
    {
        base.OnStopServer();
        AdapterInstances.CallServer(_serverType, _serverInstance, "OnStopServer");
    }

    public override void OnStartAuthority()
    {
        base.OnStartAuthority();
        Client("OnStartAuthority");
    }

    public override void OnStopAuthority()
    {
        base.OnStopAuthority();
        Client("OnStopAuthority");
    }

    protected override void Start() => startAction?.Invoke();

    protected override void Update() => updateAction?.Invoke();

    protected override void FixedUpdate() => fixedUpdateAction?.Invoke();

    protected override void LateUpdate() => lateUpdateAction?.Invoke();

    protected override void OnDestroy() => AdapterInstances.Destroyed(onDestroyAction, ref _clientInstance, ref _serverInstance);

    private void Client(string name, params object?[] args) => AdapterInstances.CallClient(_clientInstance, ILClsName, name, args);
}
