using Orv.Engine;
using Orv.Networking;

/// <summary>
/// An authenticator whose decisions live in a host server instance and a hot-fix client instance (the split of
/// <see cref="NormalBehaviorAdapter"/>); they answer through the accept and reject operations.
/// </summary>
/// <remarks>Order: instances on creation; "OnStartServer" / "OnStartClient" when a side starts,
/// "OnClientAuthenticate" once the client's connection is open, "OnStopServer" / "OnStopClient" when a side stops,
/// each after the base handling. A connection's server-side request is left to the base. Main thread only.</remarks>
public class NetworkAuthenticatorAdapter : NetworkAuthenticator, IScriptInstanceHolder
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

    public void SetServerAccept(NetworkConnectionToClient conn) => ServerAccept(conn);

    public void SetServerReject(NetworkConnectionToClient conn) => ServerReject(conn);

    public void SetClientAccept() => ClientAccept();

    public void SetClientReject() => ClientReject();

    protected override void Awake() =>
        AdapterInstances.Create(ILClsName, ServerClsName, gameObject, this, ref _clientInstance, ref _serverInstance, ref _serverType);

    public override void OnStartServer()
    {
        base.OnStartServer();
        AdapterInstances.CallServer(_serverType, _serverInstance, "OnStartServer");
    }

    public override void OnStopServer()
    {
        base.OnStopServer();
        AdapterInstances.CallServer(_serverType, _serverInstance, "OnStopServer");
    }

    public override void OnStartClient()
    {
        base.OnStartClient();
        AdapterInstances.CallClient(_clientInstance, ILClsName, "OnStartClient");
    }

    public override void OnStopClient()
    {
        base.OnStopClient();
        AdapterInstances.CallClient(_clientInstance, ILClsName, "OnStopClient");
    }

    public override void OnClientAuthenticate()
    {
        base.OnClientAuthenticate();
        AdapterInstances.CallClient(_clientInstance, ILClsName, "OnClientAuthenticate");
    }

    protected override void Start() => startAction?.Invoke();

    protected override void Update() => updateAction?.Invoke();

    protected override void FixedUpdate() => fixedUpdateAction?.Invoke();

    protected override void LateUpdate() => lateUpdateAction?.Invoke();

    protected override void OnDestroy() => AdapterInstances.Destroyed(onDestroyAction, ref _clientInstance, ref _serverInstance);
}
