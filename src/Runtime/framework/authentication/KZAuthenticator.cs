using Orv.Engine;
using Orv.Networking;

namespace Framework;

/// <summary>Admits every client by its player id (its own, or a random one kept in the preferences) until the game
/// ends; after that a joining client is answered "Game Over" and disconnected about a second later.</summary>
/// <remarks>The accepted id becomes the connection's authentication data. Main thread only.</remarks>
public partial class KZAuthenticator : NetworkAuthenticator
{
    private const string kPlayerIdKey = "deviceUniqueIdentifier";

    /// <summary>Client: the id to present; filled from the preferences when empty.</summary>
    public string? playerId;

    /// <summary>Server: when true, clients that ask from then on are refused.</summary>
    public bool gameEnd;

    /// <summary>Client: raised after the server refused this client.</summary>
    public Action? OnClientReject;

    /// <summary>Refused connections waiting for their delayed disconnect; their requests are ignored.</summary>
    public readonly HashSet<NetworkConnectionToClient> connectionsPendingDisconnect = new();

    /// <inheritdoc/>
    public override void OnStartServer()
        => server?.RegisterHandler<AuthRequestMessage>(OnAuthRequestMessage, false);

    /// <inheritdoc/>
    public override void OnStopServer() => server?.UnregisterHandler<AuthRequestMessage>();

    /// <inheritdoc/>
    public override void OnStartClient()
        => client?.RegisterHandler<AuthResponseMessage>(OnAuthResponseMessage, false);

    /// <inheritdoc/>
    public override void OnStopClient() => client?.UnregisterHandler<AuthResponseMessage>();

    /// <inheritdoc/>
    public override void OnServerAuthenticate(NetworkConnectionToClient conn)
    {
        // The client speaks first.
    }

    /// <inheritdoc/>
    public override void OnClientAuthenticate()
    {
        if (string.IsNullOrEmpty(playerId))
        {
            var id = PlayerPrefs.GetString(kPlayerIdKey, Guid.NewGuid().ToString());
            PlayerPrefs.SetString(kPlayerIdKey, id);
            // Saved now, not at quit: a crash before quitting would hand the player a new id next run.
            PlayerPrefs.Save();
            playerId = id;
        }

        client?.Send(new AuthRequestMessage { uid = playerId });
    }

    /// <summary>Server: accepts the request and keeps its id on the connection, or, once the game has ended,
    /// refuses it and disconnects it about a second later.</summary>
    public void OnAuthRequestMessage(NetworkConnectionToClient conn, AuthRequestMessage msg)
    {
        if (connectionsPendingDisconnect.Contains(conn))
            return;

        if (gameEnd)
        {
            PendingDisconnect.Refuse(this, connectionsPendingDisconnect, conn,
                new AuthResponseMessage { code = 200, message = "Game Over" }, ServerReject);
            return;
        }

        conn.authenticationData = msg.uid;
        conn.Send(new AuthResponseMessage { code = 100, message = "Success" });
        ServerAccept(conn);
        Debug.Log("server accept");
    }

    /// <summary>Client: code 100 accepts; any other rejects and raises <see cref="OnClientReject"/>.</summary>
    public void OnAuthResponseMessage(AuthResponseMessage msg)
    {
        Debug.Log("recv auth response " + msg.code);
        if (msg.code == 100)
        {
            ClientAccept();
            return;
        }

        ClientReject();
        OnClientReject?.Invoke();
    }
}
