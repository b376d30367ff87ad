using Orv.Engine;

namespace Server;

/// <summary>The server side of HelloGame's arena: it counts the frames the arena has been kept on a server or a host,
/// where the hot-fix side only draws.</summary>
public sealed class ArenaKeeper
{
    public ArenaKeeper(GameObject owner, NormalBehaviorAdapter adapter)
    {
        adapter.updateAction = () => KeptFrames++;
        Debug.Log("HelloGame server ArenaKeeper keeps " + owner.name);
    }

    /// <summary>Frames run since the arena was made.</summary>
    public int KeptFrames { get; private set; }
}
