using KZ;
using Orv.Engine;
using Orv.Networking;

namespace Framework;

/// <summary>The network manager of framework games: routes transform and animation states to the objects they
/// name, loads the client counterpart of a server scene, and raises connect, disconnect and error events.</summary>
/// <remarks>Every callback runs the base manager's handling first. Main thread only.</remarks>
public class KZNetworkManager : NetworkManager
{
    private const string kServerMarker = "_Server";
    private const string kClientMarker = "_Client";

    public Action<NetworkConnectionToClient>? onServerConnectEvent;
    public Action<NetworkConnectionToClient>? onServerDisconnectEvent;
    public Action? onClientError;

    static KZNetworkManager() => KZTransformFunctionHelper.Register();

    /// <summary>Makes the client route both framework messages (authenticated connections only), replacing earlier handlers.</summary>
    public void RegisterCommonMsg()
    {
        if (client is not { } c)
        {
            return;
        }

        c.RegisterHandler<KZTransformState>(HandleSync, requireAuthentication: true);
        c.RegisterHandler<KZAnimator.AnimState>(OnCurAnimStateChange, requireAuthentication: true);
    }

    public void HandleSync(KZTransformState state)
    {
        // Dropped silently: not spawned here, destroyed, or no networked transform on it.
        if (state.netId == null || !state.netId.gameObject || state.netId.GetComponent<KZTransform>() is not { } target)
        {
            return;
        }

        if (client?.connection is { } connection)
        {
            client.objectTraffic.Record(state.netId, connection.lastReceivedSize);
        }

        target.HandleMsg(state);
    }

    public void OnCurAnimStateChange(KZAnimator.AnimState state)
    {
        if (state.identity == null || state.identity.GetComponent<KZAnimator>() is not { } animator)
        {
            return;
        }

        animator.HandleAnimStateChange(state);
    }

    public static void ResetNetworkScene() => networkSceneName = "";

    /// <summary>The client counterpart of a server scene: every "_Server" becomes "_Client".</summary>
    public static string ClientSceneName(string serverSceneName) => serverSceneName.Replace(kServerMarker, kClientMarker, StringComparison.Ordinal);

    public override void OnStartClient()
    {
        base.OnStartClient();
        RegisterCommonMsg();
    }

    public override void OnClientSceneChanged()
    {
        base.OnClientSceneChanged();
        var scene = ClientSceneName(networkSceneName);
        Debug.Log("load client scene" + scene);
        SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
    }

    public override void OnClientError(Exception exception)
    {
        base.OnClientError(exception);
        // The message only: a stack trace is no use in a player's log.
        Debug.LogError("on client exception " + exception.Message);
        onClientError?.Invoke();
    }

    public override void OnServerConnect(NetworkConnectionToClient conn)
    {
        base.OnServerConnect(conn);
        onServerConnectEvent?.Invoke(conn);
    }

    public override void OnServerDisconnect(NetworkConnectionToClient conn)
    {
        base.OnServerDisconnect(conn);
        onServerDisconnectEvent?.Invoke(conn);
    }

    /// <summary>At a game's destroy: drops the framework handlers and game events of every manager of the current
    /// world (a manager survives scene changes, and its delegates would keep the game's script domain alive).</summary>
    public static void DropGameHandlers()
    {
        if (World.CurrentOrNull is null)
        {
            return;
        }

        foreach (var manager in Orv.Engine.Object.FindObjectsOfType<KZNetworkManager>(includeInactive: true))
        {
            manager.client?.UnregisterHandler<KZTransformState>();
            manager.client?.UnregisterHandler<KZAnimator.AnimState>();
            manager.onServerConnectEvent = null;
            manager.onServerDisconnectEvent = null;
            manager.onClientError = null;
        }
    }
}
