/*
 * Starts a server and a client for each authenticator type, calls the stop callbacks, then checks
 * on both sides that the message handlers are gone.
 */
using Framework;
using Orv.Networking;
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>The authenticators take their message handlers away when their side stops.</summary>
public sealed class AuthLifecycleTests
{
    /// <summary>
    /// Holds method groups, not results, so a rig is built only when its test case runs.
    /// </summary>
    public static TheoryData<string, Func<(bool Server, bool Client)>> Stops => new()
    {
        { "token", StopBoth<TokenNetworkAuthenticator, TokenNetworkAuthenticator.AuthRequestMessage, TokenNetworkAuthenticator.AuthResponseMessage> },
        { "player id", StopBoth<KZAuthenticator, KZAuthenticator.AuthRequestMessage, KZAuthenticator.AuthResponseMessage> },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Stopping_a_side_unregisters_its_handler(string why, Func<(bool Server, bool Client)> stopBoth)
        => Assert.True(stopBoth() == (false, false), why);

    // Whether each handler was still registered after the authenticator heard that its side stopped.
    private static (bool Server, bool Client) StopBoth<TAuth, TRequest, TResponse>()
        where TAuth : NetworkAuthenticator where TRequest : struct where TResponse : struct
    {
        using var rig = new AuthRig<TAuth>();
        var server = rig.StartServer();
        var client = rig.StartClient();
        Assert.True(client.Client is not null && server.Manager.server is not null);

        // The callbacks are called directly and the managers keep running, so their server and
        // client can still be queried below.
        server.Auth.OnStopServer();
        client.Auth.OnStopClient();

        // Unregistering doubles as the probe: true would mean the handler was still there, so
        // (false, false) passes.
        return (server.Manager.server!.UnregisterHandler<TRequest>(), client.Client!.UnregisterHandler<TResponse>());
    }
}
