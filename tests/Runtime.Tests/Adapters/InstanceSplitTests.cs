/*
 * Checks how the network mode at creation determines which script instances an adapter makes, for
 * the networked behaviour and the authenticator alike. A world is put into a mode, an adapter is
 * made in it, and the logged constructor lines are compared with the adapter's two instance
 * properties. A second test shows that an unknown server class stops creation before the client
 * side is reached.
 */
using Orv.Engine;
using Orv.Networking;

namespace Orv.Runtime.Tests.Adapters;

/// <summary>The networked behaviour and authenticator adapters make their instances on creation by the same split as
/// the plain adapter: the adapter game's Crate and Gate as client instances, the host's CrateLogic and GateLogic as
/// server instances.</summary>
public sealed class InstanceSplitTests : IDisposable
{
    private readonly AdapterGameHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>The crate's or the gate's adapter, with its own server class unless <paramref name="server"/> names another.</summary>
    private static Component Make(string kind, World world, string? server = null) => kind switch
    {
        "crate" => AdapterGameHarness.Make<NetworkBehaviourAdapter>(world, "crate", a => (a.ILClsName, a.ServerClsName) = ("Crate", server ?? "CrateLogic")),
        _ => AdapterGameHarness.Make<NetworkAuthenticatorAdapter>(world, "gate", a => (a.ILClsName, a.ServerClsName) = ("Gate", server ?? "GateLogic")),
    };

    /// <summary>
    /// A null mode stands for a world given no mode, and it behaves like Offline: both instances
    /// are made. Only ServerOnly and ClientOnly leave one out. Where both appear, the server line
    /// comes first.
    /// </summary>
    public static TheoryData<string, NetworkManagerMode?, string[]> Splits => new()
    {
        { "crate", null, ["server CrateLogic new crate", "client Crate new crate"] },
        { "crate", NetworkManagerMode.Offline, ["server CrateLogic new crate", "client Crate new crate"] },
        { "crate", NetworkManagerMode.ServerOnly, ["server CrateLogic new crate"] },
        { "crate", NetworkManagerMode.ClientOnly, ["client Crate new crate"] },
        { "crate", NetworkManagerMode.Host, ["server CrateLogic new crate", "client Crate new crate"] },
        { "gate", null, ["server GateLogic new gate", "client Gate new gate"] },
        { "gate", NetworkManagerMode.Offline, ["server GateLogic new gate", "client Gate new gate"] },
        { "gate", NetworkManagerMode.ServerOnly, ["server GateLogic new gate"] },
        { "gate", NetworkManagerMode.ClientOnly, ["client Gate new gate"] },
        { "gate", NetworkManagerMode.Host, ["server GateLogic new gate", "client Gate new gate"] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void The_mode_decides_which_instances_are_made_server_first(string kind, NetworkManagerMode? mode, string[] lines)
    {
        var world = h.WorldIn(mode);
        // Preparing the world may log lines of its own, so the log is emptied to leave only those
        // of the adapter.
        h.ClearLines();

        var adapter = Make(kind, world);

        Assert.Equal(lines, h.Lines);
        // Make returns a plain Component, so dynamic reads the property from whichever adapter
        // type it really is. For ClientOnly the expected lines hold no "server " entry, so
        // ServerInstance must be null and clientInstance set.
        Assert.Equal(lines.Any(l => l.StartsWith("client ", StringComparison.Ordinal)), ((dynamic)adapter).clientInstance != null);
        Assert.Equal(lines.Any(l => l.StartsWith("server ", StringComparison.Ordinal)), ((dynamic)adapter).ServerInstance != null);
    }

    [Theory]
    [InlineData("crate")]
    [InlineData("gate")]
    public void A_server_class_the_host_lacks_fails_the_creation_before_the_client_instance(string kind)
    {
        var world = h.WorldIn(NetworkManagerMode.Host);
        h.ClearLines();

        // Host mode would make both instances, so an empty log afterwards shows that the failure
        // came before the client's turn.
        var e = Assert.Throws<TypeLoadException>(() => Make(kind, world, "Nobody"));

        Assert.Contains("Server.Nobody", e.Message);
        Assert.Empty(h.Lines);
    }
}
