using Orv.Engine;
using Orv.Networking;

/// <summary>
/// A network manager whose connection handling lives in a host server instance (made at each server start) and a
/// hot-fix client instance (made at each client start).
/// </summary>
/// <remarks>The server instance decides through "OnServerAddPlayer" and "OnServerDisconnect" (true runs the default
/// handling; without a server instance neither runs) and hears "OnStopServer"; the client instance hears
/// "OnClientConnect" after the default connect handling, and "OnStopClient". Stops and destruction keep both
/// instances. Main thread only.</remarks>
public class NetworkManagerAdapter : NetworkManager, IScriptInstanceHolder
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

    protected override void Start()
    {
        base.Start();
        startAction?.Invoke();
    }

    protected override void Update() => updateAction?.Invoke();

    protected override void FixedUpdate() => fixedUpdateAction?.Invoke();

    protected override void LateUpdate()
    {
        base.LateUpdate();
        lateUpdateAction?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onDestroyAction?.Invoke();
    }

    public override void OnStartServer()
    {
        if (string.IsNullOrEmpty(ServerClsName))
        {
            return;
        }
        _serverInstance = null;
        _serverInstance = AdapterInstances.CreateServer(ServerClsName, gameObject, this, out Type serverType);
        _serverType = serverType;
    }

    public override void OnStopServer() => AdapterInstances.CallServer(_serverType, _serverInstance, "OnStopServer");

    public override void OnServerAddPlayer(NetworkConnectionToClient conn)
    {
        if (_serverInstance != null && ServerDecides("OnServerAddPlayer", conn))
        {
            base.OnServerAddPlayer(conn);
        }
    }

    public override void OnServerDisconnect(NetworkConnectionToClient conn)
    {
        if (_serverInstance != null && ServerDecides("OnServerDisconnect", conn))
        {
            base.OnServerDisconnect(conn);
        }
    }

    public override void OnClientConnect()
    {
        base.OnClientConnect();
        AdapterInstances.CallClient(_clientInstance, ILClsName, "OnClientConnect");
    }

    public override void OnStartClient()
    {
        if (!string.IsNullOrEmpty(ILClsName))
        {
            _clientInstance = AdapterInstances.CreateClient(ILClsName, gameObject, this);
        }
    }

    public override void OnStopClient() => AdapterInstances.CallClient(_clientInstance, ILClsName, "OnStopClient");

    private bool ServerDecides(string name, NetworkConnectionToClient conn)
    {
        object? answer = AdapterInstances.CallServer(_serverType, _serverInstance, name, conn);
        return answer is bool decision
            ? decision
            : throw new InvalidCastException($"{_serverType!.FullName}.{name} returned {answer?.GetType().Name ?? "nothing"}, not a boolean");
    }
}
