using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;

namespace Framework;

/// <summary>A networked transform owned by the server. The server samples the local position, rotation and scale
/// every frame and sends them to each observer at a rate picked by its distance (unreliable deltas while moving, one
/// whole reliable state at rest); clients steer towards the received targets in each fixed step.</summary>
/// <remarks>Order: Awake (both sides) → OnStartServer (server) or the spawn data (client) → Update (server pass,
/// end-of-frame resets) → FixedUpdate (client interpolation). Main thread only.</remarks>
public sealed partial class KZTransform : NetworkBehaviour
{
    private Vector3 _localPos;
    private Vector3 _localElurAngle;
    private Vector3 _localScale;
    private Vector3 _lastLocalPos;
    private Vector3 _lastLocalElurAngle;
    private Vector3 _lastLocalScale;

    [SyncVar(hook = nameof(OnParentTableChanged))]
    private uint _parentId;

    private int _changeParentFrame;

    [SyncVar]
    public bool locking;

    public bool needUpdateIntervalDuetoLockingChanged;
    public bool syncPos = true;
    public bool syncRot = true;
    public bool syncScale;
    public bool usePredict = true;
    private float _updateIntervalTime = 1f;
    private float _lastUpdateIntervalTime;
    private float _randomSendDelay;
    private KZTransformState _kzTransformState;
    private KZTransformState _lastSendState;
    public bool disableInterpol;
    private Transform _tran = null!;
    private Transform? _originParent;
    // Declared for the game's prediction; nothing in the runtime fills these two yet.
    private float _lastRecvDataTime = 0f;
    private float _dtRecvTime = 0f;
    public Action<NetworkConnectionToClient>? TransformStateUpdateAction;
    private float _lerpRation = 13f;
    private bool _recvdMsg;
    private float _targetLerpRation = 30f;
    public float checkInterval;
    private float _lastCheckTime;
    public float posError = 0.05f;
    public float angleError = 0.1f;
    private KZTransfromPredict _predict = default;
    private Rigidbody? _rigidbody = null;
    private readonly Dictionary<NetworkConnectionToClient, KZTransformStateSycnParam> _connStataParamDic;
    private readonly List<NetworkConnectionToClient> _tmpDeleteList = new(4);
    private Dictionary<int, SyncDistanceData> _syncDistancesDic = DefaultDistances();

    // A client accepts its first state whatever its index: the server's counter may be anywhere in its 16-bit cycle.
    private bool _appliedAnyState;

    public KZTransform() => _connStataParamDic = new(Sending.Keys);

    static KZTransform() => KZTransformFunctionHelper.Register();

    public Vector3 localPos => _localPos;

    public Vector3 localAngle => _localElurAngle;

    public Rigidbody? rigidbody => _rigidbody;

    public Transform? originParent => _originParent;

    public Dictionary<NetworkConnectionToClient, KZTransformStateSycnParam> ConnStateParamDic
    {
        get
        {
            Sending.Exposed = true;
            return _connStataParamDic;
        }
    }

    /// <summary>The records for readers in the runtime that never write them or keep them.</summary>
    internal Dictionary<NetworkConnectionToClient, KZTransformStateSycnParam> Records => _connStataParamDic;

    public Dictionary<int, SyncDistanceData> SyncDistancesDic => _syncDistancesDic;

    /// <summary>The parent id both sides share (a network id the game chose, 0 for none).</summary>
    public uint parentId => _parentId;

    /// <summary>The current state on the server; the last applied one on a client.</summary>
    public KZTransformState state => _kzTransformState;

    /// <summary>True from an accepted state until the end of that frame's update.</summary>
    public bool recvdMsg => _recvdMsg;

    public float lerpRation => _lerpRation;

    public float targetLerpRation => _targetLerpRation;

    public int changeParentFrame => _changeParentFrame;

    public KZTransfromPredict predict => _predict;

    public float randomSendDelay => _randomSendDelay;

    public float lastRecvDataTime => _lastRecvDataTime;

    public float dtRecvTime => _dtRecvTime;

    protected override void Awake()
    {
        _tran = transform;
        _originParent = _tran.parent;
        // Parent and lock changes go out in the pass they happen in.
        syncInterval = 0f;
    }

    public override void OnStartServer()
    {
        if (syncPos)
        {
            _kzTransformState.SetSyncPos();
        }

        if (syncRot)
        {
            _kzTransformState.SetSyncRot();
        }

        if (syncScale)
        {
            _kzTransformState.SetSyncScale();
        }

        _lastLocalPos = _localPos = _tran.localPosition;
        _lastLocalElurAngle = _localElurAngle = _tran.localEulerAngles;
        _lastLocalScale = _localScale = _tran.localScale;
        _lastUpdateIntervalTime = Time.time + Orv.Engine.Random.Range(0f, 1f);
        _updateIntervalTime = 1f + Orv.Engine.Random.Range(0f, 0.2f);
        _randomSendDelay = Orv.Engine.Random.Range(0f, 1f);
        _kzTransformState.ConvertPos(_localPos);
        _kzTransformState.ConvertAngle(_localElurAngle);
        _kzTransformState.ConvertScale(_localScale);
        // A freshly started object counts as long at rest.
        _kzTransformState.sameValTime = 60f;
    }

    protected override void Update()
    {
        if (!locking && isServer && !ServerPass())
        {
            return;
        }

        needUpdateIntervalDuetoLockingChanged = false;
        _recvdMsg = false;
    }

    public void SetTargetLerpRation(float ration)
    {
        _targetLerpRation = ration;
        _lerpRation = ration;
    }

    public bool DoPredcit() => false;

    public void SetParentId(uint id) => SetSyncVar(id, ref _parentId, 0x1, OnParentTableChanged);

    public void BackToOrigin()
    {
        _tran.SetParent(_originParent);
        SetParentId(0);
    }

    public void OnParentTableChanged(uint oldValue, uint newValue) => _changeParentFrame = Time.frameCount;

    public void SetLock(bool value)
    {
        if (locking && !value)
        {
            needUpdateIntervalDuetoLockingChanged = true;
        }

        SetSyncVar(value, ref locking, 0x2);
    }

    /// <summary>Writes the synchronised variables and, in the spawn, the 40-byte transform block.</summary>
    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        var wrote = base.OnSerialize(writer, initialState);
        if (!initialState)
        {
            return wrote;
        }

        writer.WriteBool(disableInterpol);
        writer.WriteVector3(_localPos);
        writer.WriteVector3(_localElurAngle);
        writer.WriteVector3(_localScale);
        writer.WriteBool(syncPos);
        writer.WriteBool(syncRot);
        writer.WriteBool(syncScale);
        return true;
    }

    /// <summary>Reads what <see cref="OnSerialize"/> wrote; the spawn places the object at once.</summary>
    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        var parent = _parentId;
        base.OnDeserialize(reader, initialState);
        if (!initialState)
        {
            // States are taken at the frame's start, before the clock counts the frame they belong to.
            if (parent != _parentId)
            {
                _changeParentFrame = Time.frameCount + 1;
            }

            return;
        }

        disableInterpol = reader.ReadBool();
        _localPos = reader.ReadVector3();
        _localElurAngle = reader.ReadVector3();
        _localScale = reader.ReadVector3();
        syncPos = reader.ReadBool();
        syncRot = reader.ReadBool();
        syncScale = reader.ReadBool();
        var t = transform;
        t.localPosition = _localPos;
        t.localEulerAngles = _localElurAngle;
        t.localScale = _localScale;
    }

    private static Dictionary<int, SyncDistanceData> DefaultDistances() => new()
    {
        [0] = new SyncDistanceData(0, 0.02f, 0f),
        [1] = new SyncDistanceData(0, 0.03f, 400f),
        [2] = new SyncDistanceData(1, 0.05f, 2500f),
        [3] = new SyncDistanceData(2, 0.1f, 10000f),
        [4] = new SyncDistanceData(2, 0.5f, 62500f),
        [5] = new SyncDistanceData(2, 2.0f, 250000f),
    };
}
