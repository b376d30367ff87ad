using Orv.Engine;

namespace Server;

/// <summary>The server side of the floor: made by the floor's adapter (the scene names it "FloorKeeper") on a server,
/// a host or an offline game, never on a pure client.</summary>
public sealed class FloorKeeper
{
    public FloorKeeper(GameObject owner, NormalBehaviorAdapter adapter)
    {
        Debug.Log("OrvGame server FloorKeeper keeps " + owner.name);
        adapter.startAction = () => Debug.Log("OrvGame server FloorKeeper started");
    }
}
