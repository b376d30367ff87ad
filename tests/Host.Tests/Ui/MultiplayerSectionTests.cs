/*
 * Clicks through the Multiplayer section in a stepped host and checks which role the session ends
 * up with. Each test makes a temporary games folder holding one game, "alpha", which is the
 * selected game when a role button is clicked. The search test runs a real UDP exchange on
 * loopback between an advertiser in the game's world and the section in the panels' world, so it
 * needs elapsed time as well as frames.
 */
using System.Net;
using System.Text.Json;
using System.Net.Sockets;
using Orv.Engine;
using Orv.Host.Session;
using Orv.Host.Ui;
using Orv.Networking;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Ui;

/// <summary>The controls' Multiplayer section: host and join start the selected game with the part they give, a
/// plain load gives none, and servers a LAN search finds (here on loopback) get a join button each.</summary>
public sealed class MultiplayerSectionTests
{
    [Theory]
    [InlineData("Host", "host", "0.0.0.0", 7777)]
    [InlineData("Join", "client", "127.0.0.1", 7777)]
    public void Host_and_join_load_the_selected_game_with_their_part_and_a_plain_load_clears_it(string button, string mode, string address, int port)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "alpha"));
        using var h = new HostHarness(new HostSettings { BaseDirectory = dir.Path, GamesFolder = "." });
        h.Step();

        h.ClickPanel(button);

        Assert.True(h.Session.Role != null, Section(h).Note);
        Assert.Equal((mode, address, port), (h.Session.Role!.Mode, h.Session.Role.Address, h.Session.Role.Port));
        // The click may send several app commands, so the last load notification is taken and its
        // JSON payload is checked for the full path of the game folder.
        var load = h.Calls(HostCall.AppCommand).Last(c => c.State == "a2ms-notify-load-game");
        Assert.Equal(Path.Combine(dir.Path, "alpha"), JsonDocument.Parse(load.Data).RootElement.GetProperty("gamePath").GetString());
        h.ClickPanel("Load alpha");
        Assert.Null(h.Session.Role);
    }

    [Fact(Timeout = 60_000)]
    public async Task A_server_found_by_a_search_gets_a_join_button_that_joins_it()
    {
        // Hands control back to the test runner first, so that the timeout can apply to the
        // otherwise synchronous body.
        await Task.Yield();
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "alpha"));
        using var h = new HostHarness(new HostSettings { BaseDirectory = dir.Path, GamesFolder = "." });
        var port = FreeUdpPort();
        // Address and port are set before the click, so that the search goes to the advertiser's
        // loopback port.
        var section = Section(h);
        section.DiscoveryAddress = "127.0.0.1";
        section.DiscoveryPort = port;
        using (h.World.Enter())
        {
            var advertiser = new GameObject("advertiser").AddComponent<NetworkDiscovery>();
            advertiser.listenAddress = "127.0.0.1";
            advertiser.serverListenPort = port;
            // The advertised address carries the game port, 9123, which is separate from the
            // discovery port. The join must use 9123.
            Assert.True(advertiser.AdvertiseServer(new Uri("orv://127.0.0.1:9123")));
        }

        h.Step();
        h.ClickPanel("Find LAN");
        // Steps until a reply is in, at most 600 times. The 5 ms sleeps give the sockets at least
        // 3 seconds of real time in total.
        for (var i = 0; i < 600 && section.Found.Count == 0; i++)
        {
            h.Step();
            Thread.Sleep(5);
        }

        Assert.Single(section.Found);
        // One more frame draws the new server's button before it is clicked.
        h.Step();
        h.ClickPanel("Join 127.0.0.1:9123");
        Assert.Equal(("client", "127.0.0.1", 9123), (h.Session.Role!.Mode, h.Session.Role.Address, h.Session.Role.Port));
    }

    private static MultiplayerSection Section(HostHarness h)
    {
        // GameObject.Find needs the panels' world entered, because the panels object lives there
        // and not in the game's world.
        using (h.Panels.Enter())
        {
            return GameObject.Find(HostScenes.PanelsObjectName)!.GetComponent<HostPanel>()!.Multiplayer;
        }
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free port. The socket closes on return, so the
        // advertiser can bind that number.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
