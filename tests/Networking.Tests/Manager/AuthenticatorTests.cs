/*
 * Drives the login step between a server and a client manager, and checks what a client can do
 * before, during and after it. Each test builds its managers through one ManagerRig, starts them,
 * and steps frames until a condition holds. It then reads the recorded Calls of the managers and
 * of their PasswordAuthenticator, along with modes and connections. A test picks its case by
 * setting the authenticator's fields before the client starts, or by calling RejectNow while it is
 * connecting.
 */
namespace Orv.Networking.Tests.Manager;

/// <summary>The authenticator base under a manager: accept and reject on both sides, and the gate it keeps.</summary>
public sealed class AuthenticatorTests
{
    /// <summary>
    /// The body steps its worlds synchronously, so Task.Run moves it to a pool thread. Without that
    /// it would block before a task was returned, and the timeout could not end a stuck test.
    /// </summary>
    [Fact(Timeout = 30_000)]
    public Task An_accepted_client_is_authenticated_on_both_ends_and_only_then_connected() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var server = rig.Manager("server", authenticated: true);
        var client = rig.Manager("client", authenticated: true);
        server.StartServer();
        client.StartClient();
        rig.StepUntil(() => client.client?.localPlayer is not null, "the player");

        var conn = server.server!.connections.Values.Single();
        Assert.True(conn.isAuthenticated);
        Assert.True(client.client!.connection!.isAuthenticated);
        var auth = (PasswordAuthenticator)server.authenticator!;
        // The whole list is compared, so a second authentication of the same connection would fail
        // here. The id is read from the live connection rather than assumed.
        Assert.Equal(["StartServer", $"ServerAuthenticate {conn.connectionId}"], auth.Calls);
        Assert.Equal(["StartClient", "ClientAuthenticate"], ((PasswordAuthenticator)client.authenticator!).Calls);
        Assert.Equal(["StartClient", "ClientConnect"], client.Calls);
        server.StopServer();
        Assert.Equal("StopServer", auth.Calls[^1]);
    });

    [Fact(Timeout = 30_000)]
    public Task A_refused_client_is_disconnected_never_reaches_the_connect_callbacks_and_its_repeats_are_not_handled() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var server = rig.Manager("server", authenticated: true);
        var client = rig.Manager("client", authenticated: true);
        ((PasswordAuthenticator)client.authenticator!).password = "wrong";
        server.StartServer();
        client.StartClient();
        // Kept in a local because the manager's client becomes null once it is refused, while the
        // sends below need the object itself.
        var firstClient = client.client!;
        rig.StepUntil(() => firstClient.connection is not null, "the connection opened");
        // These repeats go out on the same connection as soon as it opens, behind the client's own
        // request. The server must count one request and one refusal in total.
        firstClient.Send(new PasswordRequest { password = "wrong again" });
        firstClient.Send(new PasswordRequest { password = "wrong a third time" });
        rig.StepUntil(() => client.client is null && server.server!.connections.Count == 0, "the refused client gone");
        rig.Step(10);

        Assert.Equal(1, ((PasswordAuthenticator)server.authenticator!).requestsSeen);
        Assert.Equal(1, server.server!.traffic.loginsRefused);
        Assert.DoesNotContain(server.Calls, c => c.StartsWith("ServerConnect", StringComparison.Ordinal));
        Assert.DoesNotContain("ClientConnect", client.Calls);
        Assert.Equal(NetworkManagerMode.Offline, client.mode);
        Assert.Empty(server.server!.spawned);
    });

    [Fact(Timeout = 30_000)]
    public Task No_game_message_is_handled_before_the_server_accepts() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var server = rig.Manager("server", authenticated: true);
        var client = rig.Manager("client", authenticated: true);
        ((PasswordAuthenticator)client.authenticator!).sendRequest = false;
        server.StartServer();
        var handled = 0;
        // Registered after StartServer because the manager has no server object before it. The
        // counter must stay at 0.
        server.server!.RegisterHandler<Ping>((_, _) => handled++);
        client.StartClient();
        rig.StepUntil(() => client.client?.connection is not null, "the connection opened");
        client.client!.Send(new Ping { value = 1 });
        client.client.Send(new AddPlayerMessage());
        client.client.Send(new ReadyMessage());
        rig.StepUntil(() => client.client is null, "the client dropped");

        Assert.Equal(0, handled);
        Assert.Empty(server.server.spawned);
        Assert.Contains(rig.Log.Messages, m => m.Contains("before it was authenticated", StringComparison.Ordinal));
    });

    [Fact(Timeout = 30_000)]
    public Task A_client_reject_while_still_connecting_stops_it_before_it_connects() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var server = rig.Manager("server");
        var client = rig.Manager("client", authenticated: true);
        // No server is running yet, so the client stays in its connecting state and the reject
        // lands there.
        client.StartClient();
        Assert.True(client.client!.isConnecting);
        ((PasswordAuthenticator)client.authenticator!).RejectNow();
        // The server has no authenticator that could refuse the client, so an empty connection
        // table after 30 frames shows that the client itself gave up.
        server.StartServer();
        rig.Step(30);

        Assert.Null(client.client);
        Assert.Equal(NetworkManagerMode.Offline, client.mode);
        Assert.Empty(server.server!.connections);
        Assert.DoesNotContain("ClientConnect", client.Calls);
    });

    [Fact(Timeout = 30_000)]
    public Task A_host_authenticates_its_own_client_through_the_same_authenticator() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var host = rig.Manager("host", authenticated: true);
        host.StartHost();
        rig.StepUntil(() => host.client?.localPlayer is not null, "the host's player");
        var auth = (PasswordAuthenticator)host.authenticator!;
        Assert.Equal(1, auth.requestsSeen);
        // Connection id -1 is the host's own client. One authenticator serves both roles, so its
        // single list shows the order across them: both starts, then the server side, then the
        // client side.
        Assert.Equal(["StartServer", "StartClient", "ServerAuthenticate -1", "ClientAuthenticate"], auth.Calls);
        host.StopHost();
        Assert.Equal(["StopClient", "StopServer"], auth.Calls.TakeLast(2));
    });
}
