/*
 * Sets up one world in which the discovery panel can be drawn and pressed without a window. The
 * constructor puts manager, discovery, panel and drawer on one object; afterwards tests report
 * servers with Found, advance frames with Run and read what the last frames drew from Commands.
 * The world keeps its clock and state between runs, so a test can look at the panel, act and run
 * again.
 */
using System.Net;
using Framework;
using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Networking;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>A world with a network manager on an in-memory network, a discovery on loopback, the panel component
/// and a behaviour that draws the panel routines every frame.</summary>
internal sealed class PanelWorld : IDisposable
{
    public PanelWorld(bool drawStopButtons = false, IHostNameResolver? resolver = null)
    {
        World = new World("panel") { RethrowExceptions = true };
        // Objects are created in the world that is entered, so the whole setup happens inside this
        // scope. Tests that start something later enter the world again for the same reason.
        using var scope = World.Enter();
        var go = new GameObject("network");
        Manager = go.AddComponent<NetworkManager>();
        Manager.autoCreatePlayer = false;
        Manager.transport = new MemoryTransport(Network);
        Manager.networkAddress = Manager.transport.address;
        Discovery = go.AddComponent<NetworkDiscovery>();
        Discovery.listenAddress = "127.0.0.1";
        Discovery.broadcastAddress = "127.0.0.1";
        Discovery.serverListenPort = 0;
        Discovery.resolver = resolver ?? ScriptedResolver.Of("10.0.0.7");
        Hud = go.AddComponent<KZNetworkDiscoveryHUD>();
        Hud.networkDiscovery = Discovery;
        var drawer = go.AddComponent<PanelDrawer>();
        drawer.hud = Hud;
        drawer.stopButtons = drawStopButtons;
    }

    public MemoryNetwork Network { get; } = new();

    public World World { get; }

    public NetworkManager Manager { get; }

    public NetworkDiscovery Discovery { get; }

    public KZNetworkDiscoveryHUD Hud { get; }

    public IReadOnlyList<GuiCommand> Commands => GuiCommandList.Of(World).Commands;

    public static ServerResponse Server(int i)
    {
        var address = IPAddress.Parse($"192.168.0.{10 + i}");
        return new ServerResponse(new IPEndPoint(address, 47777), new Uri($"orv://{address}:7777/"), 1000 + i);
    }

    public void Found(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Hud.OnDiscoveredServer(Server(i));
        }
    }

    public void Run(int frames, ScriptedInput? input = null)
    {
        // The input has to be attached before the frames run, or its events would miss them.
        input?.AttachTo(World);
        new HeadlessRunner(World).Run(frames);
    }

    /// <summary>
    /// Throws unless exactly one command has this text, so a missing or doubled caption fails the
    /// test at once.
    /// </summary>
    public GuiCommand Command(string text) => Commands.Single(c => c.Text == text);

    public void Dispose() => World.Dispose();

    /// <summary>Calls the panel routines from its GUI pass, as a game's interface would.</summary>
    private sealed class PanelDrawer : Behaviour
    {
        public KZNetworkDiscoveryHUD? hud;
        public bool stopButtons;

        protected override void OnGUI()
        {
            if (stopButtons)
                hud!.StopButtons();
            else
                hud!.DrawGUI();
        }
    }
}
