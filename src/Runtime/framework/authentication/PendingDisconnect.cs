using System.Collections;
using Orv.Engine;
using Orv.Networking;

namespace Framework;

/// <summary>The authenticators' delayed disconnect of a refused connection: the refusal reaches the client before
/// the link goes, and repeated requests stay ignored until it has gone.</summary>
internal static class PendingDisconnect
{
    private const float kDelaySeconds = 1f;

    /// <summary>Marks <paramref name="conn"/> pending in <paramref name="pending"/>, sends it
    /// <paramref name="refusal"/> and takes its authentication back; about a second later <paramref name="reject"/>
    /// runs on <paramref name="owner"/>, and a frame after that the connection leaves <paramref name="pending"/>.</summary>
    public static void Refuse<T>(Behaviour owner, HashSet<NetworkConnectionToClient> pending, NetworkConnectionToClient conn,
        T refusal, Action<NetworkConnectionToClient> reject) where T : struct
    {
        pending.Add(conn);
        conn.Send(refusal);
        conn.isAuthenticated = false;
        owner.StartCoroutine(After(pending, conn, reject));
    }

    private static IEnumerator After(
        HashSet<NetworkConnectionToClient> pending, NetworkConnectionToClient conn, Action<NetworkConnectionToClient> reject)
    {
        yield return new WaitForSeconds(kDelaySeconds);
        reject(conn);
        yield return null;
        pending.Remove(conn);
    }
}
