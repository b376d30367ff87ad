/*
 * Server code calls PlayAnim, which stores the name in animState and marks the connections found
 * in the transform's Records. Update sends the whole state to a marked connection once more than
 * its distance interval has passed since this component's last send. On the client,
 * HandleAnimStateChange compares the incoming state with lastAnimState and runs the handler of
 * each layer whose name differs. Spawn data carries the current names separately, through
 * OnSerialize and OnDeserialize.
 */
using Framework;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;
using Orv.Networking.Clients;
using Orv.Networking.Identities;
using Orv.Networking.Servers;

namespace KZ;

/// <summary>Carries an object's animation names on two layers from the server to its clients, where handlers the game
/// registered by name play them. It sends only to connections that the object's <see cref="KZTransform"/> serves,
/// paced by that transform's distance bands.</summary>
/// <remarks>Order: Awake (finds the transform) → OnStartServer (server) or the spawn data (client) → Update (server
/// sends). Main thread only.</remarks>
public sealed class KZAnimator : NetworkBehaviour
{
    private const string kPlayAnimWarning = "[Server] function 'System.Void KZ.KZAnimator::PlayAnim(System.String,System.Int32)' called when server was not active";
    private const string kResetAnimWarning = "[Server] function 'System.Void KZ.KZAnimator::ResetAnim()' called when server was not active";
    private const string kHandleWarning = "[Client] function 'System.Void KZ.KZAnimator::HandleAnimStateChange(KZ.KZAnimator/AnimState)' called when client was not active";

    public AnimState animState;
    public AnimState lastAnimState;
    /// <summary>
    /// Handlers by animation name, matched exactly; registering a name again replaces its handler.
    /// </summary>
    public Dictionary<string, Action<string>> animHandlerDic = new();
    /// <summary>
    /// Used on the server: true while a connection is still owed the current state, false once it
    /// was sent or when the connection is first seen.
    /// </summary>
    public Dictionary<NetworkConnectionToClient, bool> stateChangeDic = new();
    public KZTransform? targetKZTrans;
    public float lastAnimUpdateTime;

    /// <summary>The animation names of one object: layer 0 and layer 1.</summary>
    public struct AnimState
    {
        public NetworkIdentity? identity;
        public string? curAnimID;
        public string? layer1AnimID;
    }

    protected override void Awake() => targetKZTrans = GetComponent<KZTransform>();

    /// <summary>
    /// The identity travels with the state so that the receiving network manager can find this
    /// object's animator; it drops a state without one.
    /// </summary>
    public override void OnStartServer() => animState.identity = netIdentity;

    public void RegisterAnim(string animName, Action<string>? handler)
    {
        if (handler is not null)
        {
            animHandlerDic[animName] = handler;
        }
    }

    public void PlayAnim(string animName, int layer)
    {
        if (!NetworkServer.active)
        {
            Debug.LogWarning(kPlayAnimWarning);
            return;
        }

        // Asking for the name a layer already has changes nothing and marks nobody, so repeated
        // calls cause no traffic and do not run the handler again.
        if ((layer == 0 && string.Equals(animState.curAnimID, animName, StringComparison.Ordinal))
            || (layer == 1 && string.Equals(animState.layer1AnimID, animName, StringComparison.Ordinal)))
        {
            return;
        }

        if (layer == 0)
        {
            animState.curAnimID = animName;
        }
        else
        {
            animState.layer1AnimID = animName;
        }

        if (targetKZTrans)
        {
            foreach (var conn in targetKZTrans!.Records.Keys)
            {
                stateChangeDic[conn] = true;
            }
        }

        // Update skips the host's local connection, so a host has to apply the state to itself
        // here.
        if (isServer && isClient)
        {
            HandleAnimStateChange(animState);
        }
    }

    public void ResetAnim()
    {
        if (!NetworkServer.active)
        {
            Debug.LogWarning(kResetAnimWarning);
            return;
        }

        // "Empty" is an ordinary name on layer 1: clients need a handler registered for it, or
        // HandleAnimStateChange logs an error.
        PlayAnim("Empty", 1);
    }

    /// <summary>
    /// Going from "Idle" and "Empty" to "Run" and "Empty" runs just the "Run" handler, because
    /// layer 1 is unchanged. An unregistered name is passed over silently on layer 0 but logged as
    /// an error on layer 1.
    /// </summary>
    public void HandleAnimStateChange(AnimState newState)
    {
        if (!NetworkClient.active)
        {
            Debug.LogWarning(kHandleWarning);
            return;
        }

        if (!string.Equals(newState.curAnimID, lastAnimState.curAnimID, StringComparison.Ordinal)
            && newState.curAnimID is not null && animHandlerDic.TryGetValue(newState.curAnimID, out var baseHandler))
        {
            baseHandler(newState.curAnimID);
        }

        if (!string.Equals(newState.layer1AnimID, lastAnimState.layer1AnimID, StringComparison.Ordinal))
        {
            if (newState.layer1AnimID is not null && animHandlerDic.TryGetValue(newState.layer1AnimID, out var upperHandler))
            {
                upperHandler(newState.layer1AnimID);
            }
            else
            {
                Debug.LogError("Can not find action " + newState.layer1AnimID);
            }
        }

        // Stored even when no handler was found, so the same unknown name is not reported again
        // with the next state.
        lastAnimState = newState;
    }

    protected override void Update()
    {
        if (!isServer || netIdentity is not { } identity)
        {
            return;
        }

        var now = Time.time;
        foreach (var conn in identity.observers.Values)
        {
            // A connection that is not ready or not authenticated keeps its mark and is looked at
            // again next frame.
            if (conn is null or LocalConnectionToClient || !conn.isReady || !conn.isAuthenticated)
            {
                continue;
            }

            // A newly seen observer starts with nothing owed, since its spawn data carries the
            // names. Adding here is allowed because the loop enumerates the observers, not
            // stateChangeDic.
            if (!stateChangeDic.TryGetValue(conn, out var marked))
            {
                stateChangeDic.Add(conn, false);
                continue;
            }

            if (!marked)
            {
                continue;
            }

            // Without a transform on the object nobody is served, so nobody is sent to.
            if (!targetKZTrans || !targetKZTrans!.Records.TryGetValue(conn, out var record))
            {
                stateChangeDic.Remove(conn);
                continue;
            }

            var interval = targetKZTrans.GetSyncIntervalByDistance(record.sqrDistance, out _);
            // The mark stays until the interval has passed, and animState is read only when
            // sending, so changes in between merge. With an interval of 0.2 and the last send at
            // 10.0, changes at 10.05 and 10.1 leave as one message after 10.2, carrying the latest
            // names.
            if (now - lastAnimUpdateTime > interval)
            {
                stateChangeDic[conn] = false;
                lastAnimUpdateTime = now;
                conn.Send(animState, Channels.Reliable);
            }
        }
    }

    /// <summary>The spawn carries both names, then the identity (in that order, unlike the message).</summary>
    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        var wrote = base.OnSerialize(writer, initialState);
        if (!initialState)
        {
            return wrote;
        }

        // OnDeserialize must read these three values in the same order, after the base class's
        // data.
        writer.WriteString(animState.curAnimID);
        writer.WriteString(animState.layer1AnimID);
        writer.WriteNetworkIdentity(animState.identity);
        return true;
    }

    /// <summary>Fills <see cref="animState"/> from the spawn; no handler runs.</summary>
    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        if (!initialState)
        {
            return;
        }

        // lastAnimState is left alone, so the first state handled afterwards runs its registered
        // handlers even for names the spawn already brought.
        animState.curAnimID = reader.ReadString();
        animState.layer1AnimID = reader.ReadString();
        animState.identity = reader.ReadNetworkIdentity();
    }
}
