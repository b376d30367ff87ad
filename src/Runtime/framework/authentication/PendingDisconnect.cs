using System.Collections;
using Orv.Networking;

namespace Framework;

/// <summary>The authenticators' delayed disconnect of a refused connection: the refusal reaches the client before
/// the link goes, and repeated requests stay ignored until it has gone.</summary>
internal static class PendingDisconnect
{
    /// <summary>Waits <paramref name="seconds"/>, rejects <paramref name="conn"/>, waits a frame, then lets it out of
    /// <paramref name="pending"/>.</summary>
    public static IEnumerator After(
        HashSet<NetworkConnectionToClient> pending, NetworkConnectionToClient conn, float seconds,
        Action<NetworkConnectionToClient> reject)
    {
        yield return new Orv.Engine.WaitForSeconds(seconds);
        reject(conn);
        yield return null;
        pending.Remove(conn);
    }
}
