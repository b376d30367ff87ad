/*
 * Draws the discovery panel without a window and checks the GUI commands the world recorded: their
 * text, rectangle and clip. A test builds a PanelWorld, feeds it servers with Found or starts a
 * network mode inside World.Enter, runs some frames and then reads Commands. Press tests run
 * twice: the first run yields a button's rectangle, the second clicks its centre and the test
 * checks the state of the manager and the discovery. The tests share only the layout constants, so
 * each one builds its own world.
 */
using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Networking;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>The discovery panel headless: where its routines lay out their controls, what they say, and what a
/// press does.</summary>
public sealed class DiscoveryPanelTests
{
    // Text 16 px high: labels are 20 high, buttons 24, neighbours 4 apart.
    private const float Button = 24;
    /// <summary>
    /// The list starts one button row and one label row below the top of the area: 10 + 24 + 4 + 20
    /// + 4 = 62. It reaches down to the area's bottom edge at 510, which leaves 510 - 62 = 448 for
    /// its height.
    /// </summary>
    private const float Gap = 4;
    private static readonly Rect Area = new(10, 10, 300, 500);
    private static readonly Rect View = new(10, 62, 300, 448);

    [Fact]
    public void The_panel_is_a_row_of_three_buttons_the_count_and_the_list_in_its_area()
    {
        using var panel = new PanelWorld();
        panel.Found(2);

        panel.Run(1);

        // Three buttons share the width left after two gaps: (300 - 8) / 3 is about 97.33, so they
        // start at x = 10, 111.33 and 212.67.
        const float w = (300f - 2 * Gap) / 3f;
        Assert.Equal(
            [
                ("Find Servers", new Rect(10, 10, w, Button)),
                ("Start Host", new Rect(10 + w + Gap, 10, w, Button)),
                ("Start Server", new Rect(10 + 2 * (w + Gap), 10, w, Button)),
                ("Discovered Servers [2]:", new Rect(10, 38, 300, 20)),
                ("192.168.0.10", new Rect(10, 62, 300, Button)),
                ("192.168.0.11", new Rect(10, 62 + Button + Gap, 300, Button)),
            ],
            panel.Commands.Where(c => c.Kind is GuiCommandKind.Button or GuiCommandKind.Label).Select(c => (c.Text, c.Rect)));
        // The header clips to the whole area but a row clips to the list view, which keeps
        // scrolled rows from drawing over the buttons and the count.
        Assert.All(panel.Commands.Take(4), c => Assert.Equal(Area, c.Clip));
        Assert.Equal(View, panel.Command("192.168.0.11").Clip);
    }

    [Fact]
    public void More_servers_than_fit_scroll_and_the_position_is_kept_in_the_component()
    {
        const int servers = 30;
        using var panel = new PanelWorld();
        panel.Found(servers);
        // This lies far past the end of the list, so the value read back later shows both that the
        // position is clamped and that the clamped value is written back to the component.
        panel.Hud.scrollViewPos = new Vector2(0, 5000);

        panel.Run(2);

        // 30 rows and 29 gaps make 720 + 116 = 836, so the furthest scroll position is 836 - 448 =
        // 388.
        const float content = servers * Button + (servers - 1) * Gap;
        Assert.Equal($"Discovered Servers [{servers}]:", panel.Commands.Single(c => c.Kind == GuiCommandKind.Label).Text);
        Assert.Equal(new Vector2(0, content - View.height), panel.Hud.scrollViewPos);
        // Server 29 has the address ending in 10 + 29 = 39. At full scroll its bottom edge is 62 +
        // 836 - 388 = 510, the bottom of the view, while the first row ends at 62 + 24 - 388 =
        // -302.
        var last = panel.Command("192.168.0.39");
        Assert.Equal(View.yMax, last.Rect.yMax, 3);
        Assert.True(panel.Command("192.168.0.10").Rect.yMax <= View.yMin, "the first row scrolled out above the view");
        Assert.All(panel.Commands.Where(c => c.Text.StartsWith("192.", StringComparison.Ordinal)), c => Assert.Equal(View, c.Clip));
    }

    [Fact]
    public void Pressing_a_server_button_connects_to_that_server()
    {
        using var panel = new PanelWorld();
        panel.Found(3);
        panel.Run(1);
        var target = panel.Command("192.168.0.11").Rect;
        panel.Discovery.serverListenPort = 47999;
        using (panel.World.Enter())
        {
            // A search has to be running before the press, or the later check that connecting ends
            // it would prove nothing. The same three servers are reported after it starts, so the
            // rows stand where the rectangle was taken.
            panel.Hud.FindServer();
            panel.Found(3);
        }

        Assert.True(panel.Discovery.isSearching);

        // Input frames are numbered on the world's clock, not per run: one frame has already
        // passed, so frame 2 is the first of these three.
        panel.Run(3, new ScriptedInput().Click(target.center, 2));

        Assert.False(panel.Discovery.isSearching);
        Assert.NotNull(panel.Manager.client);
        Assert.Equal("192.168.0.11", panel.Manager.networkAddress);
    }

    [Fact]
    public void The_panel_component_draws_nothing_by_itself()
    {
        using var world = new World("quiet") { RethrowExceptions = true };
        using (world.Enter())
        {
            // No PanelDrawer is added here, so nothing calls the panel routines. A server is
            // reported all the same, to show that having something to list does not make the
            // component draw.
            var hud = new GameObject("hud").AddComponent<global::Framework.KZNetworkDiscoveryHUD>();
            hud.OnDiscoveredServer(PanelWorld.Server(0));
        }

        new HeadlessRunner(world).Run(2);

        Assert.Empty(GuiCommandList.Of(world).Commands);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the action that puts the manager into the
    /// mode, and the button captions expected then.
    /// </summary>
    public static TheoryData<string, Action<NetworkManager>, string[]> Modes => new()
    {
        { "offline", _ => { }, [] },
        { "server only", m => m.StartServer(), ["Stop Server"] },
        { "host", m => m.StartHost(), ["Stop Host"] },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_stop_area_shows_the_address_and_the_one_button_that_fits(string mode, Action<NetworkManager> start, string[] buttons)
    {
        using var panel = new PanelWorld(drawStopButtons: true);
        using (panel.World.Enter())
        {
            start(panel.Manager);
        }

        panel.Run(1);
        Assert.True(SpinWait.SpinUntil(() => panel.Hud.ip != null, TimeSpan.FromSeconds(10)), "the address lookup");
        panel.Run(3);

        var label = panel.Commands.Single(c => c.Kind == GuiCommandKind.Label);
        Assert.Equal(("IP: 10.0.0.7", new Rect(10, 40, 150, 20)), (label.Text, label.Rect));
        Assert.True(buttons.SequenceEqual(panel.Commands.Where(c => c.Kind == GuiCommandKind.Button).Select(c => c.Text)), mode);
        Assert.All(panel.Commands, c => Assert.Equal(new Rect(10, 40, 150, 75), c.Clip));
    }

    [Fact]
    public void A_connected_client_gets_the_stop_client_button_which_stops_it_and_the_search()
    {
        using var panel = new PanelWorld(drawStopButtons: true);
        using var serverWorld = new World("server") { RethrowExceptions = true };
        using (serverWorld.Enter())
        {
            var server = new GameObject("network").AddComponent<NetworkManager>();
            server.autoCreatePlayer = false;
            // Both transports use the panel's in-memory network, which is what lets the client
            // reach a server living in another world.
            server.transport = new MemoryTransport(panel.Network);
            server.StartServer();
        }

        panel.Discovery.serverListenPort = 47999;
        using (panel.World.Enter())
        {
            panel.Manager.StartClient();
            panel.Discovery.StartDiscovery();
        }

        // Connecting needs both worlds to advance, so they are stepped in turn, for at most 120
        // frames or two seconds of game time.
        for (var f = 0; f < 120 && !panel.Manager.isClientConnected; f++)
        {
            serverWorld.Step(1f / 60f);
            panel.Run(1);
        }

        Assert.True(panel.Manager.isClientConnected, "the client connected");
        panel.Run(1);
        Assert.Equal(["Stop Client"], panel.Commands.Where(c => c.Kind == GuiCommandKind.Button).Select(c => c.Text));
        var stop = panel.Command("Stop Client").Rect;
        // The loop above ran a varying number of frames, so the click is placed relative to the
        // clock, on the next frame.
        panel.Run(3, new ScriptedInput().Click(stop.center, panel.World.Clock.frameCount + 1));

        Assert.Null(panel.Manager.client);
        Assert.Equal(NetworkManagerMode.Offline, panel.Manager.mode);
        Assert.False(panel.Discovery.isSearching);
    }

    [Fact]
    public void A_stop_button_stops_what_runs_and_the_discovery()
    {
        using var panel = new PanelWorld(drawStopButtons: true);
        using (panel.World.Enter())
        {
            // Hosting starts through the panel, not the manager, because this path also starts the
            // advertising that the stop button must end.
            panel.Hud.StartHost();
        }

        panel.Run(2);
        var stop = panel.Command("Stop Host").Rect;
        Assert.True(panel.Discovery.isAdvertising);
        panel.Run(3, new ScriptedInput().Click(stop.center, 3));

        Assert.Null(panel.Manager.server);
        Assert.Null(panel.Manager.client);
        Assert.False(panel.Discovery.isAdvertising);
    }
}
