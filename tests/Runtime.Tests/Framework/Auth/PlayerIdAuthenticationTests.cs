/*
 * Runs the player-id authenticator between server and client worlds made by AuthRig, stepping the
 * rig until a condition holds and then checking connections, callbacks and log lines. Code 100
 * means accepted, and any other code the tests try rejects the client. PlayerPrefs is static, so
 * the constructor points it at a file in a folder of this test and Dispose undoes that. Tests that
 * need exact control over requests send them through a raw client instead of the authenticator's
 * own client side.
 */
using System.Text.RegularExpressions;
using Framework;
using Orv.Engine;
using Orv.Networking;
using Request = Framework.KZAuthenticator.AuthRequestMessage;
using Response = Framework.KZAuthenticator.AuthResponseMessage;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>Player-id authentication between real worlds: the id kept in the preferences file across runs, the
/// accepted id on the connection, and refusal once the game has ended.</summary>
public sealed partial class PlayerIdAuthenticationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orv-player-id-").FullName;

    /// <summary>
    /// Field initialisers run before this body, so the folder already exists when PrefsFile is
    /// built from it.
    /// </summary>
    public PlayerIdAuthenticationTests() => PlayerPrefs.UseFile(PrefsFile);

    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        PlayerPrefs.ResetForTests();
        Directory.Delete(_dir, recursive: true);
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidText();

    /// <summary>One run of the game: a server and a client with an empty player id; the id the server accepted.</summary>
    private static string RunOnce()
    {
        using var rig = new AuthRig<KZAuthenticator>();
        var server = rig.StartServer();
        var seenOnConnect = new List<object?>();
        // Reads the data at the moment of the connect event, which shows that the id is on the
        // connection before game code hears of it and not merely by the end.
        server.Manager.onConnect = c => seenOnConnect.Add(c.authenticationData);
        var client = rig.StartClient();
        rig.StepUntil(() => client.Connection?.isAuthenticated == true, "the client accepted");

        var conn = Assert.Single(server.Manager.server!.connections.Values);
        // The client started without an id, so this compares the server's copy with the one the
        // authenticator filled in for itself.
        Assert.Equal(client.Auth.playerId, conn.authenticationData);
        Assert.Equal([conn], server.Manager.connects);
        Assert.Equal([client.Auth.playerId], seenOnConnect);
        Assert.Contains("server accept", rig.Log.Lines(LogType.Log));
        Assert.Contains("recv auth response 100", rig.Log.Lines(LogType.Log));
        return (string)conn.authenticationData!;
    }

    [Fact]
    public void A_new_device_stores_a_random_id_and_presents_the_same_one_on_the_next_run()
    {
        var first = RunOnce();
        Assert.Matches(GuidText(), first);
        Assert.Contains(first, File.ReadAllText(PrefsFile));

        // A new process: the preferences are read back from the file.
        PlayerPrefs.UseFile(PrefsFile);
        var second = RunOnce();

        Assert.Equal(first, second);
    }

    [Fact]
    public void Two_devices_get_different_ids()
    {
        var first = RunOnce();
        // The file is deleted before the preferences are opened again, so the second run finds no
        // stored id, as on another device.
        File.Delete(PrefsFile);
        PlayerPrefs.UseFile(PrefsFile);

        Assert.NotEqual(first, RunOnce());
    }

    [Fact]
    public void A_player_id_set_by_game_code_is_presented_and_the_preferences_are_left_alone()
    {
        using var rig = new AuthRig<KZAuthenticator>();
        var server = rig.StartServer();
        var client = rig.StartClient(a => a.playerId = "player-7");
        rig.StepUntil(() => client.Connection?.isAuthenticated == true, "the client accepted");

        Assert.Equal("player-7", Assert.Single(server.Manager.server!.connections.Values).authenticationData);
        // The key is missing and the file was never written, so no id was generated or stored
        // beside the one that was set.
        Assert.False(PlayerPrefs.HasKey("deviceUniqueIdentifier"));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void After_the_game_ends_a_joining_client_is_refused_told_why_and_dropped_about_a_second_later()
    {
        using var rig = new AuthRig<KZAuthenticator>();
        var server = rig.StartServer(a => a.gameEnd = true);
        var rejected = 0;
        var client = rig.StartClient(a =>
        {
            a.playerId = "late";
            a.OnClientReject = () => rejected++;
        });

        // Waits for the reject callback only; how long the server keeps a refused connection is
        // measured with a raw client in
        // A_refused_connection_is_answered_once_and_dropped_about_a_second_later.
        rig.StepUntil(() => rejected > 0, "the refusal");

        Assert.Equal(1, rejected);
        Assert.Contains("recv auth response 200", rig.Log.Lines(LogType.Log));
        Assert.False(client.Client?.isConnected == true);
        Assert.Empty(server.Manager.connects);
        Assert.DoesNotContain("server accept", rig.Log.Lines(LogType.Log));
    }

    /// <summary>
    /// The codes cover both neighbours of 100, both ends of the byte range and the refusal code 200
    /// itself.
    /// </summary>
    [Theory]
    [InlineData((byte)0)]
    [InlineData((byte)1)]
    [InlineData((byte)99)]
    [InlineData((byte)101)]
    [InlineData((byte)200)]
    [InlineData((byte)255)]
    public void Every_code_but_100_rejects_the_client_and_raises_the_reject_callback_once(byte code)
    {
        using var rig = new AuthRig<KZAuthenticator>();
        var rejected = 0;
        var client = rig.StartClient(a =>
        {
            a.playerId = "p";
            a.OnClientReject = () => rejected++;
        });

        using (client.World.Enter())
        {
            // No server runs here: the answer is handed straight to the handler inside the
            // client's world. Its message says "Success" in every case, so only the code can
            // decide.
            client.Auth.OnAuthResponseMessage(new Response { code = code, message = "Success" });
        }

        Assert.Equal(1, rejected);
        Assert.Equal(["recv auth response " + code], rig.Log.Lines(LogType.Log));
        Assert.False(client.Client?.isActive == true);
    }

    [Fact]
    public void A_refused_client_without_a_reject_callback_is_rejected_all_the_same()
    {
        using var rig = new AuthRig<KZAuthenticator>();
        rig.StartServer(a => a.gameEnd = true);
        // OnClientReject stays unset, so the handler has to cope with a missing callback; an error
        // from calling it would show up in the log checked at the end.
        var client = rig.StartClient(a => a.playerId = "late");

        rig.StepUntil(() => rig.Log.Lines(LogType.Log).Contains("recv auth response 200"), "the refusal");

        Assert.False(client.Client?.isConnected == true);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_refused_connection_is_answered_once_and_dropped_about_a_second_later()
    {
        using var rig = new AuthRig<KZAuthenticator>();
        var server = rig.StartServer(a => a.gameEnd = true);
        var raw = rig.RawClient();
        var responses = new List<Response>();
        // The answer has to arrive while the connection is not authenticated, and a refused one
        // never gets that far, so the handler must not ask for authentication.
        raw.RegisterHandler<Response>(responses.Add, requireAuthentication: false);

        raw.Send(new Request { uid = "late" });
        rig.StepUntil(() => responses.Count > 0, "the refusal");
        var conn = Assert.Single(server.Manager.server!.connections.Values);
        // A second request during the wait before the disconnect must not bring a second answer.
        raw.Send(new Request { uid = "late" });
        // The two waits bracket the delay of about one second: still connected at 0.9 s, gone at
        // 0.9 + 0.2 = 1.1 s.
        rig.StepSeconds(0.9f);

        Assert.Equal([((byte)200, "Game Over")], responses.Select(r => (r.code, r.message)));
        Assert.True(conn.isConnected, "still connected 0.9 s after the refusal");
        rig.StepSeconds(0.2f);
        Assert.False(conn.isConnected, "disconnected 1.1 s after the refusal");
        // Gives the server two more frames to take the connection off its pending list.
        rig.Step(2);
        Assert.Empty(server.Auth.connectionsPendingDisconnect);
    }

    [Fact]
    public void Ending_the_game_leaves_accepted_players_alone_and_a_repeated_request_connects_once()
    {
        using var rig = new AuthRig<KZAuthenticator>();
        var server = rig.StartServer();
        var raw = rig.RawClient();
        var responses = new List<Response>();
        raw.RegisterHandler<Response>(responses.Add, requireAuthentication: false);

        raw.Send(new Request { uid = "early" });
        // Both requests leave before the rig is stepped again. Each gets an answer, but the
        // manager must see one connect.
        raw.Send(new Request { uid = "early" });
        rig.StepUntil(() => responses.Count == 2, "both answers");
        server.Auth.gameEnd = true;
        // Longer than the delay of about a second after a refusal, so a disconnect caused by
        // gameEnd would have happened by now.
        rig.StepSeconds(1.5f);

        var conn = Assert.Single(server.Manager.server!.connections.Values);
        Assert.True(conn.isAuthenticated);
        Assert.Equal("early", conn.authenticationData);
        Assert.Equal([conn], server.Manager.connects);
    }
}
