using Framework;
using Orv.Engine;

namespace Server;

/// <summary>Notices a body keeping still: each side (the server and every client) writes one rest line per rest, so
/// their positions can be compared.</summary>
public sealed class RestWatch
{
    /// <summary>Seconds a position must stay the same to count as a rest.</summary>
    public const float StillSeconds = 1f;

    private Vector3 at;
    private float stillFor;
    private bool reported;

    /// <summary>Where the clients are told <paramref name="body"/> is: on the server the position its last state
    /// carried (quantised), on a client the position the states it got have set.</summary>
    public static Vector3 Published(KZTransform body) => body.isServer ? body.state.GetPos() : body.localPos;

    /// <summary>Takes this frame's position; writes the rest line (and returns true) the first frame the body has
    /// kept still long enough.</summary>
    public bool Watch(Vector3 position, uint netId, string name)
    {
        if (!position.Equals(at))
        {
            at = position;
            stillFor = 0f;
            reported = false;
            return false;
        }

        stillFor += Time.deltaTime;
        if (reported || stillFor < StillSeconds)
        {
            return false;
        }

        reported = true;
        Debug.Log(ArenaRules.RestLine(netId, name, position));
        return true;
    }
}
