using Orv.Engine;
using Orv.Networking;
using Orv.OrvMGSDK;

namespace Framework;

/// <summary>Admits a client that presents a user id and the HMAC-SHA256 token of the game's ids keyed with the
/// supplier secret; the server keeps one connection per user id, so a second login replaces the first.</summary>
/// <remarks>Game code sets the static credentials before starting; nothing is built in. A refused connection is
/// answered once and disconnected about a second later. Main thread only.</remarks>
public partial class TokenNetworkAuthenticator : NetworkAuthenticator
{
    private const string kRequestWarning = "[Server] function 'System.Void Framework.TokenNetworkAuthenticator::"
        + "OnAuthRequestMessage(Orv.Networking.NetworkConnectionToClient,Framework.TokenNetworkAuthenticator/AuthRequestMessage)'"
        + " called when server was not active";

    /// <summary>Client: this user's id, sent in the request.</summary>
    public static string? uid;

    /// <summary>Client: this user's token, sent in the request; never logged.</summary>
    public static string? token;

    /// <summary>Server: the game id, first part of the signed text.</summary>
    public static string? mg_id;

    /// <summary>Server: the app id, third part of the signed text.</summary>
    public static string? app_id;

    /// <summary>Server: the HMAC key; never logged.</summary>
    public static string? supplier_secret;

    /// <summary>Server: the round id, second part of the signed text.</summary>
    public static string? round_id;

    /// <summary>The accepted connection of each user id.</summary>
    public static readonly Dictionary<string, NetworkConnectionToClient> onlineConnections = new();

    /// <summary>The user id of each accepted connection.</summary>
    public static readonly Dictionary<NetworkConnectionToClient, string> onlineConnectionsId = new();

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
        Debug.Log($"auth request uid {uid}");
        client?.Send(new AuthRequestMessage { uid = uid, token = token });
    }

    /// <summary>Server: accepts a request with a valid token, replacing an older connection of the same user id;
    /// refuses any other and disconnects it about a second later.</summary>
    public void OnAuthRequestMessage(NetworkConnectionToClient conn, AuthRequestMessage msg)
    {
        if (server?.isActive != true)
        {
            Debug.LogWarning(kRequestWarning);
            return;
        }

        if (connectionsPendingDisconnect.Contains(conn))
            return;

        if (CheckAuth(msg.uid, msg.token))
        {
            conn.Send(new AuthResponseMessage { code = 0, message = "Success" });
            var id = msg.uid!;
            // A repeated login on the same link is not an older connection: dropping it would drop the one just
            // told "Success".
            if (onlineConnections.TryGetValue(id, out var older) && older != conn)
            {
                older.Disconnect();
                onlineConnections.Remove(id);
                onlineConnectionsId.Remove(older);
            }

            onlineConnections[id] = conn;
            onlineConnectionsId[conn] = id;
            ServerAccept(conn);
            return;
        }

        PendingDisconnect.Refuse(this, connectionsPendingDisconnect, conn,
            new AuthResponseMessage { code = 1, message = "Auth Failed" }, ServerReject);
    }

    /// <summary>Client: code 0 accepts, anything else logs the server's message and rejects.</summary>
    public void OnAuthResponseMessage(AuthResponseMessage msg)
    {
        if (msg.code != 0)
        {
            Debug.LogError("Authentication Response: " + msg.message);
            ClientReject();
            return;
        }

        ClientAccept();
    }

    /// <summary>Clears the credentials and both maps, for tests that run one server after another.</summary>
    /// <summary>Forgets the credentials and the accepted connections. They are static fields that game code sets,
    /// so <see cref="RuntimeState"/> clears them rather than holding them.</summary>
    internal static void Forget()
    {
        uid = token = mg_id = app_id = supplier_secret = round_id = null;
        onlineConnections.Clear();
        onlineConnectionsId.Clear();
    }
}
