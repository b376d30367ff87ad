using Orv.Engine;

/// <summary>
/// A behaviour that hands its object to one hot-fix instance, with no server side and no network mode; a script that
/// adds it at run time gives the class through <see cref="InitClientInstance"/>.
/// </summary>
/// <remarks>Order: the instance is made on creation when a class is named; then <see cref="startAction"/> on the first
/// frame; <see cref="fixedUpdateAction"/>, <see cref="updateAction"/>, <see cref="lateUpdateAction"/> each frame;
/// <see cref="onDestroyAction"/> on destruction (the instance stays referenced). Main thread only.</remarks>
public class KZMonoBehaviourAdapter : Behaviour, IScriptInstanceHolder
{
    public string ILClsName = "";
    public List<string> data = new();
    public EngineAction? updateAction;
    public EngineAction? fixedUpdateAction;
    public EngineAction? lateUpdateAction;
    public EngineAction? onDestroyAction;
    public EngineAction? startAction;
    private object? _clientInstance;

    public object? clientInstance => _clientInstance;

    /// <summary>Names the hot-fix class and makes its instance, unless the name is empty or an instance exists (then
    /// only the name changes).</summary>
    public void InitClientInstance(string clsName)
    {
        ILClsName = clsName;
        if (string.IsNullOrEmpty(clsName) || _clientInstance != null)
        {
            return;
        }
        _clientInstance = AdapterInstances.CreateClient(ILClsName, gameObject, this);
    }

    protected override void Awake() => InitClientInstance(ILClsName);

    protected override void Start() => startAction?.Invoke();

    protected override void Update() => updateAction?.Invoke();

    protected override void FixedUpdate() => fixedUpdateAction?.Invoke();

    protected override void LateUpdate() => lateUpdateAction?.Invoke();

    protected override void OnDestroy() => onDestroyAction?.Invoke();
}
