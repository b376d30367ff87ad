using Orv.Engine;

namespace Orv.Networking;

public partial class NetworkManager
{
    /// <summary>The server started (also in host mode).</summary>
    public virtual void OnStartServer()
    {
    }

    /// <summary>The server is stopping.</summary>
    public virtual void OnStopServer()
    {
    }

    /// <summary>Host mode started (its client is about to start).</summary>
    public virtual void OnStartHost()
    {
    }

    /// <summary>Host mode is stopping.</summary>
    public virtual void OnStopHost()
    {
    }

    /// <summary>A client connected and was authenticated.</summary>
    public virtual void OnServerConnect(NetworkConnectionToClient conn)
    {
    }

    /// <summary>A client's connection closed; by default its objects (its player among them) are destroyed.</summary>
    public virtual void OnServerDisconnect(NetworkConnectionToClient conn)
    {
        server?.DestroyPlayerForConnection(conn);

        // Only a player's leaving is news: strangers dropped before login come and go by the thousand.
        if (conn.isAuthenticated)
        {
            Debug.Log($"[Network] {conn} left; its objects were destroyed");
        }
    }

    /// <summary>A client reported ready; by default it is marked ready and sent the objects it sees.</summary>
    public virtual void OnServerReady(NetworkConnectionToClient conn) => server?.SetClientReady(conn);

    /// <summary>A ready client asked for its player; by default a copy of <see cref="playerPrefab"/> is spawned as it.</summary>
    public virtual void OnServerAddPlayer(NetworkConnectionToClient conn)
    {
        if (server is not { } s)
        {
            return;
        }

        if (playerPrefab is null)
        {
            Debug.LogError("[Network] no player template is set; no player added");
            return;
        }

        using var scope = ManagerWorld.Enter();
        var player = Instantiate(playerPrefab);
        player.name = $"{playerPrefab.name} [{conn.connectionId}]";
        if (!player.activeSelf)
        {
            player.SetActive(true);
        }

        s.AddPlayerForConnection(conn, player);
    }

    /// <summary>The server's scene is about to change to <paramref name="newSceneName"/>.</summary>
    public virtual void OnServerChangeScene(string newSceneName)
    {
    }

    /// <summary>The server finished loading <paramref name="sceneName"/> and spawned its scene objects.</summary>
    public virtual void OnServerSceneChanged(string sceneName)
    {
    }

    /// <summary>The client started (also a host's own client).</summary>
    public virtual void OnStartClient()
    {
    }

    /// <summary>The client is stopping.</summary>
    public virtual void OnStopClient()
    {
    }

    /// <summary>The client connected and was authenticated; a host's own client is ready by then and has asked for
    /// its player.</summary>
    public virtual void OnClientConnect()
    {
    }

    /// <summary>The client's connection closed or could not be made; by default the client stops.</summary>
    public virtual void OnClientDisconnect()
    {
        StopClient();
    }

    /// <summary>The client is about to load the server's scene <paramref name="newSceneName"/>.</summary>
    public virtual void OnClientChangeScene(string newSceneName)
    {
    }

    /// <summary>The client finished changing to the server's scene; by default it reports ready and asks for its player.</summary>
    public virtual void OnClientSceneChanged()
    {
        ReadyAndAddPlayer();
    }

    /// <summary>A client-side failure (a connection that could not be made, for example).</summary>
    public virtual void OnClientError(Exception exception)
    {
    }

    /// <summary>Reports ready once, then asks for the player when <see cref="autoCreatePlayer"/> and none exists.</summary>
    protected void ReadyAndAddPlayer()
    {
        if (client is not { connection: { } connection } c)
        {
            return;
        }

        if (!connection.isReady)
        {
            c.Ready();
        }

        if (autoCreatePlayer && !c.localPlayer && !_playerRequested)
        {
            _playerRequested = true;
            c.Send(new AddPlayerMessage());
        }
    }
}
