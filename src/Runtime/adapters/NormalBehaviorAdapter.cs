using Orv.Engine;

/// <summary>
/// A behaviour that hands its object to a hot-fix client instance and a host server instance, as the network mode
/// allows, and runs the callbacks they assign.
/// </summary>
/// <remarks>Order: the instances are made on creation (server first); then <see cref="startAction"/> on the first
/// frame; <see cref="fixedUpdateAction"/>, <see cref="updateAction"/>, <see cref="lateUpdateAction"/> each frame;
/// <see cref="onDestroyAction"/> on destruction, after which both instances are let go. Main thread only.</remarks>
public class NormalBehaviorAdapter : Behaviour, IScriptInstanceHolder
{
    public string ILClsName = "";
    public string ServerClsName = "";
    public List<string> data = new();
    public EngineAction? updateAction;
    public EngineAction? fixedUpdateAction;
    public EngineAction? lateUpdateAction;
    public EngineAction? onDestroyAction;
    public EngineAction? startAction;
    private object? _clientInstance;
    private object? _serverInstance;
    private Type? _serverType;

    public object? clientInstance => _clientInstance;

    public object? ServerInstance => _serverInstance;

    protected override void Awake() =>
        AdapterInstances.Create(ILClsName, ServerClsName, gameObject, this, ref _clientInstance, ref _serverInstance, ref _serverType);

    protected override void Start() => startAction?.Invoke();

    protected override void Update() => updateAction?.Invoke();

    protected override void FixedUpdate() => fixedUpdateAction?.Invoke();

    protected override void LateUpdate() => lateUpdateAction?.Invoke();

    protected override void OnDestroy() => AdapterInstances.Destroyed(onDestroyAction, ref _clientInstance, ref _serverInstance);
}
