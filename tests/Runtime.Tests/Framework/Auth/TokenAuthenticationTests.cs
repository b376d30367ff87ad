/*
 * Exercises the token login from both ends. Tests of the whole path start a server and log in with
 * Client, which goes through the real client authenticator; tests that need a wrong, repeated or
 * early message send it by hand from a raw client. The rig steps the worlds and collects the log,
 * and errors a test provokes are announced with ExpectError. Credentials and the two tables of
 * online users are static, so the order in which a test sets credentials and opens connections
 * matters.
 */
using Framework;
using Orv.Engine;
using Orv.OrvMGSDK;
using Orv.Networking;
using Request = Framework.TokenNetworkAuthenticator.AuthRequestMessage;
using Response = Framework.TokenNetworkAuthenticator.AuthResponseMessage;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>Token authentication between real server and client worlds: acceptance, refusal with its delayed
/// disconnect, one connection per user id, and nothing secret in the log.</summary>
public sealed class TokenAuthenticationTests : IDisposable
{
    private const string Secret = "supplier-secret";

    // printf '1234' | openssl dgst -sha256 -hmac 'supplier-secret'
    private const string Token1234 = "f8049a47c9387294050002247af5da69ffd90070705e0a197bd292c1467c54e3";

    private readonly AuthRig<TokenNetworkAuthenticator> _rig = new();

    public TokenAuthenticationTests()
    {
        // Together with the uid "4" these join to "1234", the text that Token1234 signs. Changing
        // any of the three makes that token wrong.
        TokenNetworkAuthenticator.mg_id = "1";
        TokenNetworkAuthenticator.round_id = "2";
        TokenNetworkAuthenticator.app_id = "3";
        TokenNetworkAuthenticator.supplier_secret = Secret;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>A game message only authenticated connections may send.</summary>
    public struct Move
    {
        public int step;
    }

    /// <summary>
    /// Logs in through the client's own authenticator. It returns only once the connection exists
    /// or the attempt has ended, so the caller may then set the credentials of the next client
    /// without disturbing this one.
    /// </summary>
    private AuthRig<TokenNetworkAuthenticator>.Side Client(string uid, string token, string name = "client")
    {
        // The credentials are process-wide; each client world reads them when its connection opens.
        TokenNetworkAuthenticator.uid = uid;
        TokenNetworkAuthenticator.token = token;
        var side = _rig.StartClient(name: name);
        _rig.StepUntil(() => side.Connection is not null || !side.Client!.isActive, $"{name} connected or gave up");
        return side;
    }

    /// <summary>
    /// Sorting by id makes the index stable: 0 is the live connection with the lowest id, whatever
    /// order the dictionary yields.
    /// </summary>
    private NetworkConnectionToClient ServerConnection(int index = 0)
        => _rig.Server!.Manager.server!.connections.Values.OrderBy(c => c.connectionId).ElementAt(index);

    [Fact]
    public void A_client_with_the_right_token_is_accepted_and_listed_under_its_user_id()
    {
        var server = _rig.StartServer();
        var seenOnConnect = new List<string?>();
        // Reads the table at the moment the connect event fires; a null entry would mean that the
        // user was listed too late.
        server.Manager.onConnect = c => seenOnConnect.Add(TokenNetworkAuthenticator.onlineConnectionsId.GetValueOrDefault(c));
        var client = Client("4", Token1234);

        _rig.StepUntil(() => client.Connection?.isAuthenticated == true, "the client accepted");

        var conn = Assert.Single(server.Manager.server!.connections.Values);
        Assert.True(conn.isAuthenticated);
        Assert.Same(conn, TokenNetworkAuthenticator.onlineConnections["4"]);
        Assert.Equal("4", TokenNetworkAuthenticator.onlineConnectionsId[conn]);
        Assert.Equal([conn], server.Manager.connects);
        // Listed before it is accepted, so game code can look the user up in the connect event.
        Assert.Equal(["4"], seenOnConnect);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.IsError);
    }

    [Fact]
    public void An_upper_case_token_is_refused_the_client_logs_why_and_the_server_drops_it_a_second_later()
    {
        // Announced before the server starts, because the refusal is logged as an error while the
        // worlds are being stepped.
        _rig.ExpectError("Authentication Response: Auth Failed");
        var server = _rig.StartServer();
        // The digits have the same value in upper case, so a refusal shows that the token is
        // compared as text, case included.
        var client = Client("4", Token1234.ToUpperInvariant());

        _rig.StepUntil(() => _rig.Log.Errors.Count > 0, "the refusal");

        Assert.Equal(["Authentication Response: Auth Failed"], _rig.Log.Errors);
        // Comparing with true lets a client that is already gone count as not connected, since the
        // null-conditional then yields null.
        Assert.False(client.Client?.isConnected == true);
        Assert.Empty(TokenNetworkAuthenticator.onlineConnections);
        Assert.Empty(server.Manager.connects);
    }

    [Theory]
    [InlineData((byte)1, "Auth Failed")]
    [InlineData((byte)2, "Maintenance")]
    [InlineData((byte)255, null)]
    public void Every_code_but_0_is_logged_with_the_servers_message_and_rejects_the_client(byte code, string? message)
    {
        // A null message joins as empty text, so code 255 is expected to log just "Authentication
        // Response: ".
        _rig.ExpectError("Authentication Response: " + message);
        var client = _rig.StartClient();

        using (client.World.Enter())
        {
            // The handler is called directly, with no server started, so the result depends on the
            // code and message alone and not on what a server would send.
            client.Auth.OnAuthResponseMessage(new Response { code = code, message = message });
        }

        Assert.Equal(["Authentication Response: " + message], _rig.Log.Errors);
        Assert.False(client.Client?.isActive == true);
    }

    [Fact]
    public void A_refused_connection_is_answered_once_ignored_meanwhile_and_disconnected_about_a_second_later()
    {
        var server = _rig.StartServer();
        var raw = _rig.RawClient();
        var responses = new List<Response>();
        // This client never gets authenticated, so without the flag it could not receive the
        // refusal.
        raw.RegisterHandler<Response>(responses.Add, requireAuthentication: false);
        var auth = server.Auth;

        // Only the first digit differs, "0" for "f", so the token keeps its length and is wrong by
        // a single character.
        raw.Send(new Request { uid = "4", token = "0" + Token1234[1..] });
        _rig.StepUntil(() => responses.Count > 0, "the refusal");
        var conn = ServerConnection();
        Assert.Contains(conn, auth.connectionsPendingDisconnect);
        // This login would be valid, but the connection is already waiting to be dropped. The
        // single response and the connection still being unauthenticated show that it was ignored.
        raw.Send(new Request { uid = "4", token = Token1234 });
        // The checks bracket the one-second delay: still connected after 0.9 s, gone after 0.9 +
        // 0.2 = 1.1 s.
        _rig.StepSeconds(0.9f);

        Assert.Equal([(byte)1], responses.Select(r => r.code));
        Assert.Equal("Auth Failed", responses[0].message);
        Assert.True(conn.isConnected, "still connected 0.9 s after the refusal");
        Assert.False(conn.isAuthenticated);

        _rig.StepSeconds(0.2f);
        Assert.False(conn.isConnected, "disconnected 1.1 s after the refusal");
        // The entry in the pending set and the server's connection are checked a little after the
        // disconnect, which gives the clean-up two steps to run.
        _rig.Step(2);
        Assert.Empty(auth.connectionsPendingDisconnect);
        Assert.Empty(server.Manager.server!.connections);
        Assert.Single(responses);
    }

    [Fact]
    public void A_second_login_with_the_same_user_id_replaces_the_first_connection()
    {
        var server = _rig.StartServer();
        var first = Client("4", Token1234, "first");
        _rig.StepUntil(() => first.Connection?.isAuthenticated == true, "the first login");
        // Taken while the first client is the only one, because this connection can no longer be
        // looked up on the server once it has been replaced.
        var firstConn = ServerConnection(0);
        var firstResponses = new List<Response>();
        // Registered after the first login was answered, so the list stays empty unless the server
        // sends another answer when it drops this client.
        first.Client!.RegisterHandler<Response>(firstResponses.Add, requireAuthentication: false);

        var second = Client("4", Token1234, "second");
        _rig.StepUntil(() => second.Connection?.isAuthenticated == true, "the second login");
        _rig.StepUntil(() => first.Client?.isConnected != true, "the first client dropped");

        Assert.False(firstConn.isConnected);
        Assert.Empty(firstResponses);
        var secondConn = Assert.Single(server.Manager.server!.connections.Values);
        Assert.Same(secondConn, TokenNetworkAuthenticator.onlineConnections["4"]);
        // The table from connection to user must lose the old key as well; looking only at the
        // table by user id would miss a stale entry.
        Assert.Equal([secondConn], TokenNetworkAuthenticator.onlineConnectionsId.Keys);
        Assert.True(second.Client!.isConnected);
    }

    [Fact]
    public void A_connection_that_repeats_its_valid_login_stays_accepted_and_listed()
    {
        var server = _rig.StartServer();
        var raw = _rig.RawClient();
        var responses = new List<Response>();
        raw.RegisterHandler<Response>(responses.Add, requireAuthentication: false);

        // Both requests come from one connection. The second finds its user id already listed
        // under that same connection, which must not be treated as an older login to drop.
        raw.Send(new Request { uid = "4", token = Token1234 });
        raw.Send(new Request { uid = "4", token = Token1234 });
        _rig.StepUntil(() => responses.Count == 2, "both answers");
        // Longer than the one-second delay of a refusal, so a disconnect scheduled by mistake
        // would have happened by now.
        _rig.StepSeconds(1.5f);

        var conn = ServerConnection();
        Assert.Equal([(byte)0, (byte)0], responses.Select(r => r.code));
        Assert.True(conn.isConnected);
        Assert.True(conn.isAuthenticated);
        Assert.True(raw.isConnected);
        Assert.Same(conn, TokenNetworkAuthenticator.onlineConnections["4"]);
        Assert.Equal([conn], TokenNetworkAuthenticator.onlineConnectionsId.Keys);
        Assert.Equal([conn], server.Manager.connects);
    }

    [Fact]
    public void A_remote_login_with_the_host_players_id_replaces_the_hosts_own_client_and_the_server_goes_on()
    {
        // Set before the server starts, as the host's own client logs in with these values.
        TokenNetworkAuthenticator.uid = "4";
        TokenNetworkAuthenticator.token = Token1234;
        var host = _rig.StartServer(host: true);
        _rig.StepUntil(() => host.Connection?.isAuthenticated == true, "the host's own login");

        var remote = Client("4", Token1234, "remote");
        _rig.StepUntil(() => remote.Connection?.isAuthenticated == true, "the remote login");
        _rig.StepUntil(() => host.Client?.isConnected != true, "the host's own client dropped");
        _rig.Step(3);

        var conn = Assert.Single(host.Manager.server!.connections.Values);
        // The one connection left must be the remote one, so the local connection is the one that
        // was dropped.
        Assert.IsNotType<LocalConnectionToClient>(conn);
        Assert.Same(conn, TokenNetworkAuthenticator.onlineConnections["4"]);
        Assert.True(host.Manager.server.isActive);
        Assert.True(remote.Client!.isConnected);
    }

    [Fact]
    public void No_game_message_is_handled_before_the_connection_is_accepted()
    {
        var server = _rig.StartServer();
        var moves = new List<(NetworkConnectionToClient, int)>();
        // Registered without switching off requireAuthentication, which is the setting this test
        // depends on.
        server.Manager.server!.RegisterHandler<Move>((c, m) => moves.Add((c, m.step)));
        var early = _rig.RawClient("early");
        var refused = _rig.RawClient("refused");
        var accepted = _rig.RawClient("accepted");

        // Three cases run side by side: one sends without any login, one after a refused login,
        // and one directly behind a valid login without waiting for the answer. Only the last may
        // get through, so step 3 is the only value expected.
        early.Send(new Move { step = 1 });
        refused.Send(new Request { uid = "4", token = Token1234.ToUpperInvariant() });
        refused.Send(new Move { step = 2 });
        accepted.Send(new Request { uid = "4", token = Token1234 });
        accepted.Send(new Move { step = 3 });
        _rig.StepSeconds(0.5f);

        Assert.Equal([3], moves.Select(m => m.Item2));
        Assert.True(moves[0].Item1.isAuthenticated);
    }

    [Fact]
    public void Neither_the_token_the_secret_nor_the_signed_text_reaches_the_log()
    {
        // Long, distinctive values replace the single digits from the constructor, since a search
        // for "1" or "2" would hit unrelated log text.
        TokenNetworkAuthenticator.mg_id = "game-17";
        TokenNetworkAuthenticator.round_id = "round-9";
        TokenNetworkAuthenticator.app_id = "app-3";
        TokenNetworkAuthenticator.supplier_secret = "s3cret-of-the-supplier";
        var good = TokenNetworkAuthenticator.CalcHMACSHA256Hash("game-17round-9app-3user-42", "s3cret-of-the-supplier");
        _rig.StartServer();

        var accepted = Client("user-42", good, "accepted");
        _rig.StepUntil(() => accepted.Connection?.isAuthenticated == true, "the good login");
        _rig.ExpectError("Authentication Response: Auth Failed");
        // The token was signed for user-42, so with user-43 the signed text differs and the login
        // is refused. That covers the failing path with a token that is genuine for someone else.
        var refused = Client("user-43", good, "refused");
        _rig.StepUntil(() => _rig.Log.Errors.Count > 0, "the refusal");
        // Runs past the delayed disconnect, so that whatever is logged at that point is searched
        // too.
        _rig.StepSeconds(1.5f);

        // Shows that the log does record logins; without this, an empty log would pass the checks
        // below.
        Assert.Contains(_rig.Log.Messages, m => m.Contains("user-42", StringComparison.Ordinal));
        foreach (var secret in new[] { good, good.ToUpperInvariant(), "s3cret-of-the-supplier", "game-17round-9app-3" })
        {
            // Stack traces are searched along with the messages, as an exception could carry a
            // value there.
            Assert.DoesNotContain(_rig.Log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal)
                || e.StackTrace.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_request_on_a_world_without_an_active_server_only_warns()
    {
        using var world = new World("no-server") { RethrowExceptions = true };
        using var scope = world.Enter();
        var auth = new GameObject("auth").AddComponent<TokenNetworkAuthenticator>();

        // The null connection is deliberate: the call must stop at the check for an active server
        // before it touches its arguments, and RethrowExceptions would bring any failure to light.
        auth.OnAuthRequestMessage(null!, new Request { uid = "4", token = Token1234 });

        Assert.Equal(
            ["[Server] function 'System.Void Framework.TokenNetworkAuthenticator::OnAuthRequestMessage(Orv.Networking.NetworkConnectionToClient,Framework.TokenNetworkAuthenticator/AuthRequestMessage)' called when server was not active"],
            _rig.Log.Lines(LogType.Warning));
        Assert.Empty(TokenNetworkAuthenticator.onlineConnections);
    }
}
