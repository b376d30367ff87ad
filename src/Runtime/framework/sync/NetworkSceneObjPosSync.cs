using Orv.Engine;
using Orv.OrvMGSDK;

namespace Framework;

/// <summary>For a host whose server and client scenes share one process: the client copy of a scene object follows
/// the local transforms of its server copy (found by <see cref="assetId"/> when the client copy is created).</summary>
/// <remarks>Order: Awake (register or link) → LateUpdate (copy, after every update) → OnDestroy (a server copy leaves
/// the registry). Main thread only.</remarks>
public sealed class NetworkSceneObjPosSync : Behaviour
{
    public string assetId = "";
    public bool isServer;
    private Transform[] _allTransform = [];

    /// <summary>The server copies by asset id; a destroyed one stays as an empty entry.</summary>
    public static Dictionary<string, NetworkSceneObjPosSync?> networkSceneObjDic
    {
        get => RuntimeState.Current.SceneObjects;
        set => RuntimeState.Current.SceneObjects = value;
    }

    private NetworkSceneObjPosSync? _serverObj;

    public Transform[] allTransform => _allTransform;

    protected override void Awake()
    {
        _allTransform = transform.DepthFirst().ToArray();
        if (isServer)
        {
            networkSceneObjDic[assetId] = this;
        }
        else
        {
            _serverObj = networkSceneObjDic.GetValueOrDefault(assetId);
        }
    }

    protected override void LateUpdate()
    {
        if (isServer || !_serverObj)
        {
            return;
        }

        // Differing hierarchies copy the indices both have.
        var from = _serverObj!._allTransform;
        var count = Math.Min(from.Length, _allTransform.Length);
        for (var i = 0; i < count; i++)
        {
            var source = from[i];
            var target = _allTransform[i];
            if (!source || !target)
            {
                continue;
            }

            target.localPosition = source.localPosition;
            target.localRotation = source.localRotation;
            target.localScale = source.localScale;
        }
    }

    protected override void OnDestroy()
    {
        // A copy that a newer one replaced must not unregister its successor; the key stays either way.
        if (isServer && (!networkSceneObjDic.TryGetValue(assetId, out var registered) || registered is null || ReferenceEquals(registered, this)))
        {
            networkSceneObjDic[assetId] = null;
        }
    }
}
