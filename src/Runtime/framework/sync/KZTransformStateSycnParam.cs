using Orv.Networking;

namespace Framework;

/// <summary>The networked transform's send record for one observing connection: when its interval last elapsed, the
/// interval and the distance it came from, and whether the object rests (one whole reliable state, then silence).</summary>
public sealed class KZTransformStateSycnParam
{
    public float lastSyncTime;
    public float syncInterval;
    public float sqrDistance;
    public bool isReliable;
    public bool lastSendReliable;
    public NetworkConnectionToClient? conn;
}
