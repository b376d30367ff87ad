/*
 * Moves a server and its remote clients to a new scene together. ServerChangeScene takes the old
 * objects off the network, tells the clients and starts its own load, and FinishServerScene spawns
 * the new scene's objects once that load completes. OnSceneMessage is the remote client's half and
 * ends in OnClientSceneChanged. Both loads finish later, so each callback first checks that its
 * server or client is still the current one.
 */
using Orv.Engine;
using Orv.Networking.Servers;

namespace Orv.Networking;

public partial class NetworkManager
{
    /// <summary>Loads <paramref name="newSceneName"/> on the server (single mode) and makes every client follow: clients
    /// drop the server's objects, load the same scene, then report ready and get them again.</summary>
    public virtual void ServerChangeScene(string newSceneName)
    {
        if (string.IsNullOrEmpty(newSceneName))
        {
            Debug.LogError("[Network] a scene change needs a scene name");
            return;
        }

        if (server is not { isActive: true } s)
        {
            Debug.LogWarning($"[Network] no server runs; the scene change to {newSceneName} is ignored");
            return;
        }

        // networkSceneName is stored per current world, so the manager's world must be entered
        // before it is set.
        using var scope = ManagerWorld.Enter();
        OnServerChangeScene(newSceneName);
        networkSceneName = newSceneName;
        foreach (var conn in s.connections.Values)
        {
            s.SetClientNotReady(conn);
        }

        // Objects of the scenes being replaced leave the network before the load destroys them.
        s.DestroyWhere(identity => !identity.gameObject.scene.name.Equals("DontDestroyOnLoad", StringComparison.Ordinal));
        _playerRequested = false;
        // The loop above clears the server's ends of the connections; the host client's own end is
        // a separate object with its own flag.
        if (client is { isLocal: true, connection: { } local })
        {
            local.isReady = false;
        }

        s.SendToAll(new SceneMessage { sceneName = newSceneName });
        var load = SceneManager.LoadSceneAsync(newSceneName, LoadSceneMode.Single);
        if (load is null)
        {
            Debug.LogError($"[Network] the server cannot load the scene {newSceneName}");
            return;
        }

        load.completed += _ => FinishServerScene(s, newSceneName);
    }

    private void FinishServerScene(NetworkServer s, string sceneName)
    {
        // StopServer may have run during the load, leaving server null or, after a restart, a
        // different instance.
        if (server != s || !s.isActive)
        {
            return;
        }

        s.SpawnObjects();
        OnServerSceneChanged(sceneName);
        // OnSceneMessage ignores the host's client, so its callback is raised here.
        if (client is { isLocal: true })
        {
            OnClientSceneChanged();
        }
    }

    private void OnSceneMessage(SceneMessage message)
    {
        // The host's client lives in the server's world: the server's load is its own.
        if (client is not { isLocal: false } c || c.connection is not { } connection)
        {
            return;
        }

        if (!connection.isAuthenticated)
        {
            // OnClientAuthenticatedInternal replays this name later. Null is stored as "" because
            // a null _pendingScene means that no message is waiting.
            _pendingScene = message.sceneName ?? "";
            return;
        }

        if (string.IsNullOrEmpty(message.sceneName))
        {
            ReadyAndAddPlayer();
            return;
        }

        using var scope = ManagerWorld.Enter();
        networkSceneName = message.sceneName;
        connection.isReady = false;
        _playerRequested = false;
        OnClientChangeScene(message.sceneName);
        var load = SceneManager.LoadSceneAsync(message.sceneName, LoadSceneMode.Single);
        if (load is null)
        {
            var error = new InvalidOperationException($"the client cannot load the server's scene {message.sceneName}");
            Debug.LogError($"[Network] {error.Message}");
            OnClientError(error);
            return;
        }

        load.completed += _ =>
        {
            // A client stopped, replaced or disconnected during the load gets no callback.
            if (client == c && c.isConnected)
            {
                OnClientSceneChanged();
            }
        };
    }
}
