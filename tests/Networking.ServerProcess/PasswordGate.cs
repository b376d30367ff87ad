/*
 * A client sends its password when asked to authenticate; the server compares it with its own
 * copy, replies with the result and then accepts or rejects the connection, and the client does
 * the same on its side when the reply arrives.
 */
namespace Orv.Networking.ServerProcess;

/// <summary>Accepts clients that know <see cref="password"/>; both processes use it.</summary>
public sealed class PasswordGate : NetworkAuthenticator
{
    public string password = "";

    /// <summary>
    /// The request arrives before the connection is authenticated, so a handler that required
    /// authentication could not take part in it.
    /// </summary>
    public override void OnStartServer() => server!.RegisterHandler<JoinRequest>(OnRequest, requireAuthentication: false);

    public override void OnStopServer() => server?.UnregisterHandler<JoinRequest>();

    public override void OnStartClient() => client!.RegisterHandler<JoinResponse>(OnResponse, requireAuthentication: false);

    public override void OnStopClient() => client?.UnregisterHandler<JoinResponse>();

    public override void OnClientAuthenticate() => client!.Send(new JoinRequest { password = password });

    private void OnRequest(NetworkConnectionToClient conn, JoinRequest request)
    {
        var ok = request.password == password;
        // Sent before the verdict is applied, because a rejected connection still has to be told.
        conn.Send(new JoinResponse { accepted = ok });
        if (ok)
        {
            ServerAccept(conn);
        }
        else
        {
            ServerReject(conn);
        }
    }

    private void OnResponse(JoinResponse response)
    {
        if (response.accepted)
        {
            ClientAccept();
        }
        else
        {
            ClientReject();
        }
    }
}
