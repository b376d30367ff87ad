/*
 * Drives the network panel of a host window by clicks, while a real server in the host's world and
 * a client in a second world exchange messages over loopback UDP. One NetworkSimulator is shared
 * by the panel's tools and the server's transport, so a preset clicked in the panel can be read
 * back from it. The test first lets traffic flow, then checks the rows and graphs, and last sets
 * presets on one connection and on all; each part builds on the state left by the one before.
 */
using System.Diagnostics;
using System.Net;
using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Host.Network;
using Orv.Networking;
using Orv.Networking.Clients;
using Orv.Networking.Servers;
using Orv.Networking.Simulation;

namespace Orv.Host.Tests.Network;

/// <summary>The window's network tab over a real server and client on loopback UDP: the connection listed with its
/// round trip and rates, the graphs drawn, and presets put on one connection or all of them live.</summary>
public sealed class NetworkTabTests
{
    /// <summary>
    /// The body is synchronous and blocks its thread, so it runs inside Task.Run; xunit can apply
    /// the timeout only to a test that hands back a task while the work is still going on.
    /// </summary>
    [Fact(Timeout = 60_000)]
    public Task The_tab_lists_the_connection_draws_its_graphs_and_sets_presets_live() => Task.Run(() =>
    {
        using var host = new HostHarness();
        var simulator = new NetworkSimulator(NetworkConditions.None);
        var user = new Dictionary<string, NetworkConditions> { ["office"] = NetworkConditions.Both("office", new LinkConditions(DelayMs: 3)) };
        using var tools = new HostNetTools(simulator, user);
        host.Session.NetTools = tools;
        host.Session.Attach(host.World);

        // Port 0 lets the system pick a free port, so parallel runs do not collide. The real
        // number is known only once the server has started, which is why the client asks ServerUri
        // for it afterwards.
        var serverTransport = new LiteNetLibTransport(new LiteNetLibTransportOptions { Port = 0, ListenAddress = "127.0.0.1" }) { simulator = simulator };
        using var server = new NetworkServer(serverTransport);
        server.Attach(host.World);
        server.Start();
        using var clientWorld = new World("net tab client");
        var clientRunner = new HeadlessRunner(clientWorld);
        using var client = new NetworkClient(new LiteNetLibTransport(new LiteNetLibTransportOptions()));
        client.Attach(clientWorld);
        client.RegisterHandler<Tick>(_ => { }, requireAuthentication: false);
        client.Connect("127.0.0.1", serverTransport.ServerUri().Port);

        // Traffic both ways each frame, for the figures.
        var clock = Stopwatch.StartNew();
        // Runs for a span of real time, not a number of frames, because round trips and rates are
        // measured in real time. Both worlds are stepped in turn on this thread, and the short
        // sleep leaves time for packets to arrive.
        void Run(double seconds)
        {
            var until = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < until)
            {
                foreach (var connection in server.connections.Values)
                {
                    // No authenticator takes part in this test, so the flag is set by hand. It is
                    // set on each pass because the connection turns up only after some steps, once
                    // the client has got through.
                    connection.isAuthenticated = true;
                    connection.Send(new Tick { value = 1 }, Channels.Unreliable);
                }

                host.Step();
                clientRunner.Step();
                Thread.Sleep(5);
            }
        }

        // Traffic runs before the panel is opened and again afterwards, so that there are figures
        // to show and samples for the graphs to draw.
        Run(2.5);
        host.ClickPanel(NetworkPanel.Title(tools), frames: 2);
        Run(1.2);

        var address = Assert.Single(server.connections.Values).address;
        var rows = Buttons(host).Where(b => b.StartsWith(address, StringComparison.Ordinal) || b.StartsWith("total", StringComparison.Ordinal)).ToList();
        // One row for the single connection and one for the total; the address is the start of the
        // connection's button text.
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Contains("rtt ", r));
        var labels = host.PanelLabelsIn(new Rect(0, 0, Screen.DefaultWidth, Screen.DefaultHeight));
        // Refusing a maximum of 0 B shows that bytes were really counted, not just that the graph
        // has a caption.
        Assert.Contains(labels, l => l.StartsWith("bytes/s in (max ", StringComparison.Ordinal) && !l.Contains("(max 0 B)", StringComparison.Ordinal));
        Assert.Contains(labels, l => l.StartsWith("round trip ms (max ", StringComparison.Ordinal));
        // The graphs are recognised by their drawing commands: rectangles exactly 2 wide, of which
        // more than 50 must be present. A change to the width of the graph lines has to be made
        // here too.
        Assert.True(GuiCommandList.Of(host.Panels).Commands.Count(c => c.Kind == GuiCommandKind.Rect && c.Rect.width == 2f) > 50, "the graphs' lines");

        // One connection picked: the preset is its own; "total" picked: every connection's, overrides gone.
        host.ClickPanel(Buttons(host).Single(b => b.StartsWith(address, StringComparison.Ordinal)), frames: 2);
        host.ClickPanel("poor-mobile", frames: 2);
        // With the connection's row picked, the preset applies to its endpoint alone, and the
        // general conditions stay empty.
        Assert.Equal(NetworkPresets.PoorMobile, simulator.ConditionsFor(IPEndPoint.Parse(address)));
        Assert.True(simulator.conditions.IsNone);
        host.ClickPanel(Buttons(host).Single(b => b.StartsWith("total", StringComparison.Ordinal)), frames: 2);
        host.ClickPanel("office", frames: 2);
        Assert.Equal("office", simulator.conditions.Name);
        // Setting a preset on the total row also removes the override made above; otherwise that
        // connection would have kept poor-mobile.
        Assert.Empty(simulator.overrides);
        host.ClickPanel("off", frames: 2);
        Assert.True(simulator.conditions.IsNone);
    });

    /// <summary>
    /// The value is never read; the message exists only to put bytes on the wire.
    /// </summary>
    public struct Tick
    {
        public int value;
    }

    /// <summary>
    /// Leading '&gt;' signs and spaces are trimmed, so "&gt; total" and "total" are both found by
    /// the same prefix, whichever row is marked.
    /// </summary>
    private static List<string> Buttons(HostHarness host) => GuiCommandList.Of(host.Panels).Commands
        .Where(c => c.Kind == GuiCommandKind.Button).Select(c => c.Text.TrimStart('>', ' ')).ToList();
}
