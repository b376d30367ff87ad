using System.Globalization;
using Orv.Engine;
using Orv.Host.Modes;
using Orv.Host.Session;
using Orv.Networking;

namespace Orv.Host.Ui;

/// <summary>The Multiplayer part of the host's controls: host the selected game (its server and a local player),
/// join it at an address, or find servers on the LAN and join one. Each starts the game with the part it gives
/// (<see cref="NetworkRole"/>); a plain load gives none.</summary>
/// <remarks>The search sends its requests only when asked to, to <see cref="DiscoveryAddress"/>.</remarks>
internal sealed class MultiplayerSection
{
    public const int MaxListed = 4;

    private readonly EditField _address = new("127.0.0.1:" + NetworkRole.DefaultPort.ToString(CultureInfo.InvariantCulture), maxLength: 80);
    private readonly List<ServerResponse> _found = [];
    private NetworkDiscovery? _discovery;

    /// <summary>Where LAN searches go (a broadcast address, normally).</summary>
    public string DiscoveryAddress { get; set; } = NetworkRole.DefaultDiscoveryAddress;

    /// <summary>The UDP port servers answer LAN discovery on.</summary>
    public int DiscoveryPort { get; set; } = NetworkRole.DefaultDiscoveryPort;

    /// <summary>The port a hosted game serves on.</summary>
    public int HostPort { get; set; } = NetworkRole.DefaultPort;

    /// <summary>A one-line note under the section (a bad address, say).</summary>
    public string Note { get; private set; } = "";

    public bool Editing => _address.Editing;

    /// <summary>Servers found by the last search, oldest first.</summary>
    public IReadOnlyList<ServerResponse> Found => _found;

    /// <summary>Takes this frame's typing; Return joins.</summary>
    public void Update(HostSession session, string? game)
    {
        if (_address.Update())
        {
            Join(session, game);
        }
    }

    /// <summary>The height <see cref="Draw"/> takes with rows of <paramref name="row"/> pixels.</summary>
    public float Height(float row) => 18f + row * (1 + Math.Min(_found.Count, MaxListed)) + (Note.Length > 0 ? 16f : 0f);

    /// <summary>Draws the section from <paramref name="y"/> down (a heading, one row: Host, Find LAN, the address to
    /// join and Join, then a row per server found); returns where it ends.</summary>
    public float Draw(HostSession session, string? game, GameObject owner, float x, float y, float w, float row)
    {
        GUI.Label(new Rect(x, y, w, 18f), "Multiplayer", PanelStyles.Heading);
        y += 18f;
        var button = (w - 12f) * 0.18f;
        var find = (w - 12f) * 0.24f;
        var field = w - 12f - 2f * button - find;
        if (GUI.Button(new Rect(x, y, button, row - 4f), "Host", PanelStyles.Small))
        {
            Start(session, game, new NetworkRole("host", "0.0.0.0", HostPort, DiscoveryPort, DiscoveryAddress));
        }

        if (GUI.Button(new Rect(x + button + 4f, y, find, row - 4f), "Find LAN", PanelStyles.Small))
        {
            Find(owner);
        }

        var fieldRect = new Rect(x + button + find + 8f, y, field, row - 4f);
        _address.Draw(fieldRect, "HOST:PORT", PanelStyles.Small);
        if (GUI.Button(new Rect(fieldRect.xMax + 4f, y, button, row - 4f), "Join", PanelStyles.Small))
        {
            Join(session, game);
        }

        y += row;
        foreach (var server in _found.Take(MaxListed))
        {
            var caption = PanelText.Fit("Join " + server.uri.Host + ":" + server.uri.Port.ToString(CultureInfo.InvariantCulture), PanelText.ButtonRoom(w), PanelStyles.Small);
            if (GUI.Button(new Rect(x, y, w, row - 4f), caption, PanelStyles.Small))
            {
                Start(session, game, new NetworkRole("client", server.uri.Host, server.uri.Port, DiscoveryPort, DiscoveryAddress));
            }

            y += row;
        }

        if (Note.Length > 0)
        {
            GUI.Label(new Rect(x, y, w, 16f), PanelText.Fit(Note, w, PanelStyles.Small), PanelStyles.Small);
            y += 16f;
        }

        return y;
    }

    private void Join(HostSession session, string? game)
    {
        if (PlayOptions.SplitEndpoint(_address.Text.Trim()) is not { } endpoint)
        {
            Note = $"'{_address.Text}' is no HOST:PORT";
            return;
        }

        Start(session, game, new NetworkRole("client", endpoint.Host, endpoint.Port, DiscoveryPort, DiscoveryAddress));
    }

    private void Start(HostSession session, string? game, NetworkRole role)
    {
        if (game == null)
        {
            Note = "no game selected";
            return;
        }

        session.Role = role;
        session.LoadGame(game);
        Note = role.Mode == "host" ? $"hosting {Path.GetFileName(game)} on port {role.Port}" : $"joining {role.Endpoint}";
    }

    private void Find(GameObject owner)
    {
        if (_discovery == null)
        {
            _discovery = owner.AddComponent<NetworkDiscovery>();
            _discovery.OnServerFound.AddListener(OnFound);
        }

        _discovery.broadcastAddress = DiscoveryAddress;
        _discovery.serverListenPort = DiscoveryPort;
        _found.Clear();
        Note = _discovery.StartDiscovery() ? $"looking for servers ({DiscoveryAddress}:{DiscoveryPort})" : "cannot search the LAN (see the log)";
    }

    private void OnFound(ServerResponse server)
    {
        _found.RemoveAll(s => s.serverId == server.serverId);
        _found.Add(server);
        Note = _found.Count == 1 ? "1 server found" : $"{_found.Count} servers found";
    }
}
