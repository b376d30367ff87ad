/*
 * Runs a password handshake for the manager tests. The client sends its password from
 * OnClientAuthenticate; OnRequest compares it on the server, answers, and accepts or rejects the
 * connection; OnResponse then accepts or rejects on the client's side. Both message handlers are
 * registered in the start callbacks, before either message can arrive, and removed in the stop
 * callbacks. Calls takes entries from both roles in the order they ran.
 */
namespace Orv.Networking.Tests.Manager;

/// <summary>Client to server: the password.</summary>
public struct PasswordRequest
{
    public string password;
}

/// <summary>Server to client: accepted or not.</summary>
public struct PasswordResponse
{
    public bool accepted;
}

/// <summary>An authenticator that accepts the password "open" and refuses anything else, counting what it saw.</summary>
public sealed class PasswordAuthenticator : NetworkAuthenticator
{
    public const string Accepted = "open";

    /// <summary>
    /// What the client side sends. The server compares with Accepted, so setting this on a server
    /// does not change what it lets in.
    /// </summary>
    public string password = Accepted;

    /// <summary>When false, the client sends nothing (to test a reject while waiting).</summary>
    public bool sendRequest = true;

    /// <summary>Frames the client waits after a positive answer before it accepts (0: at once).</summary>
    public int clientAcceptDelayFrames;

    /// <summary>
    /// Raised before the comparison, so refused passwords count too.
    /// </summary>
    public int requestsSeen;

    public List<string> Calls { get; } = new();

    public override void OnStartServer()
    {
        Calls.Add("StartServer");
        // The request comes from a connection that is not authenticated yet, so the handler must
        // not require authentication, or the handshake could never begin.
        server!.RegisterHandler<PasswordRequest>(OnRequest, requireAuthentication: false);
    }

    public override void OnStopServer()
    {
        Calls.Add("StopServer");
        server!.UnregisterHandler<PasswordRequest>();
    }

    public override void OnStartClient()
    {
        Calls.Add("StartClient");
        client!.RegisterHandler<PasswordResponse>(OnResponse, requireAuthentication: false);
    }

    public override void OnStopClient()
    {
        Calls.Add("StopClient");
        client!.UnregisterHandler<PasswordResponse>();
    }

    /// <summary>
    /// Only noted: the verdict waits for the request, so a client that sends nothing is left
    /// undecided by this class.
    /// </summary>
    public override void OnServerAuthenticate(NetworkConnectionToClient conn) => Calls.Add($"ServerAuthenticate {conn.connectionId}");

    public override void OnClientAuthenticate()
    {
        Calls.Add("ClientAuthenticate");
        if (sendRequest)
        {
            client!.Send(new PasswordRequest { password = password });
        }
    }

    public void RejectNow() => ClientReject();

    private System.Collections.IEnumerator AcceptLater()
    {
        // With a delay of 3 the body yields three times and accepts when it is resumed after the
        // third.
        for (var i = 0; i < clientAcceptDelayFrames; i++)
        {
            yield return null;
        }

        ClientAccept();
    }

    private void OnRequest(NetworkConnectionToClient conn, PasswordRequest request)
    {
        requestsSeen++;
        var ok = request.password == Accepted;
        // Sent before the accept or reject below, so the verdict is on its way ahead of whatever
        // those calls set off.
        conn.Send(new PasswordResponse { accepted = ok });
        if (ok)
        {
            ServerAccept(conn);
        }
        else
        {
            ServerReject(conn);
        }
    }

    private void OnResponse(PasswordResponse response)
    {
        if (response.accepted && clientAcceptDelayFrames > 0)
        {
            StartCoroutine(AcceptLater());
        }
        else if (response.accepted)
        {
            ClientAccept();
        }
        else
        {
            ClientReject();
        }
    }
}
