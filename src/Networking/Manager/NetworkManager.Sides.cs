using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Identities;
using Orv.Networking.Servers;

namespace Orv.Networking;

public partial class NetworkManager
{
    private bool _playerRequested;
    private readonly HashSet<int> _refusedPlayerRequests = [];
    private string? _pendingScene;

    private void RegisterServerMessages(NetworkServer s)
    {
        s.RegisterHandler<AddPlayerMessage>(OnAddPlayerMessage);
    }

    private void RegisterClientMessages(NetworkClient c)
    {
        // Allowed before authentication: the server may accept before this client accepted its own answer, and the
        // scene it names is then applied once the client accepts.
        c.RegisterHandler<SceneMessage>(OnSceneMessage, requireAuthentication: false);
        foreach (var template in spawnPrefabs.Append(playerPrefab))
        {
            if (template is not null && template.GetComponent<NetworkIdentity>() is { assetId: { Length: > 0 } assetId })
            {
                c.RegisterPrefab(assetId, template);
            }
            else if (template is not null)
            {
                Debug.LogWarning($"[Network] the template {template.name} has no NetworkIdentity with an asset id; clients cannot make it");
            }
        }
    }

    private void OnServerConnectedInternal(NetworkConnectionToClient conn)
    {
        if (authenticator)
        {
            authenticator!.OnServerAuthenticate(conn);
            return;
        }

        conn.isAuthenticated = true;
        OnServerAuthenticatedInternal(conn);
    }

    private void OnServerAuthenticatedInternal(NetworkConnectionToClient conn)
    {
        // A remote client learns the server's scene first; it reports ready once it is there.
        if (conn is not LocalConnectionToClient)
        {
            conn.Send(new SceneMessage { sceneName = networkSceneNameOf(ManagerWorld) });
        }

        OnServerConnect(conn);
    }

    private void OnServerDisconnectedInternal(NetworkConnectionToClient conn)
    {
        _refusedPlayerRequests.Remove(conn.connectionId);
        OnServerDisconnect(conn);
    }

    private void OnAddPlayerMessage(NetworkConnectionToClient conn, AddPlayerMessage _)
    {
        if (conn.identity is not null)
        {
            // One line per connection: a client repeating the request must not flood the log.
            if (_refusedPlayerRequests.Add(conn.connectionId))
            {
                Debug.LogWarning($"[Network] {conn} asked for a second player; ignored");
            }

            return;
        }

        if (!conn.isReady)
        {
            if (_refusedPlayerRequests.Add(conn.connectionId))
            {
                Debug.LogWarning($"[Network] {conn} asked for its player before it was ready; ignored");
            }

            return;
        }

        _refusedPlayerRequests.Remove(conn.connectionId);

        OnServerAddPlayer(conn);
    }

    private void OnClientConnectedInternal(NetworkConnectionToServer connection)
    {
        _playerRequested = false;
        _pendingScene = null;
        if (authenticator)
        {
            authenticator!.OnClientAuthenticate();
            return;
        }

        connection.isAuthenticated = true;
        OnClientAuthenticatedInternal();
    }

    private void OnClientAuthenticatedInternal()
    {
        // The host's client shares the server's scene: ready at once, before the connect callback, which then finds
        // the default handling done. A remote client waits for the scene message.
        var local = client is { isLocal: true };
        if (local)
        {
            ReadyAndAddPlayer();
        }

        OnClientConnect();
        if (!local && _pendingScene is { } scene)
        {
            _pendingScene = null;
            OnSceneMessage(new SceneMessage { sceneName = scene });
        }
    }

    private void OnClientDisconnectedInternal() => OnClientDisconnect();

    private void OnClientErrorInternal(Exception exception) => OnClientError(exception);

    private static string networkSceneNameOf(World world)
    {
        using var scope = world.Enter();
        return networkSceneName;
    }
}
