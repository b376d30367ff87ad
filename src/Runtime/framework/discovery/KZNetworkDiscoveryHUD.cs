using Orv.Engine;
using Orv.Networking;

namespace Framework;

/// <summary>Finds servers on the local network and starts or joins one, through the LAN discovery it is given and
/// the process's network manager; keeps the servers found so far and this machine's IPv4 address for display.</summary>
/// <remarks>Its own GUI pass draws nothing: games call the operations, or the panel routines <see cref="DrawGUI"/>
/// and <see cref="StopButtons"/>, from their interface. Everything runs on the main thread except the one address
/// lookup <see cref="GetIP"/> starts.</remarks>
public partial class KZNetworkDiscoveryHUD : Behaviour
{
    private const string kNoIP = "ip not found";

    /// <summary>Servers found since the last search, host or server start, by server id.</summary>
    public readonly Dictionary<long, ServerResponse> discoveredServers = new();

    /// <summary>Scroll position of the panel's server list.</summary>
    public Vector2 scrollViewPos = Vector2.zero;

    /// <summary>This machine's IPv4 address as text, "ip not found", or none before a lookup finished.</summary>
    /// <remarks>Written by the lookup thread, read by the main thread: a volatile reference is the whole hand-over.</remarks>
    public volatile string? ip;

    /// <summary>The discovery to drive; set on the object by the game's author.</summary>
    public NetworkDiscovery? networkDiscovery;

    private bool _isGetingIP;

    /// <summary>Empties the list and starts a new search.</summary>
    public void FindServer()
    {
        discoveredServers.Clear();
        networkDiscovery?.StartDiscovery();
    }

    /// <summary>Empties the list, starts host mode and advertises this server.</summary>
    public void StartHost()
    {
        discoveredServers.Clear();
        NetworkManager.singleton?.StartHost();
        Advertise();
    }

    /// <summary>Empties the list, starts the server and advertises it.</summary>
    public void StartServer()
    {
        discoveredServers.Clear();
        NetworkManager.singleton?.StartServer();
        Advertise();
    }

    /// <summary>Stops the discovery and joins <paramref name="info"/>'s server.</summary>
    public void Connect(ServerResponse info)
    {
        networkDiscovery?.StopDiscovery();
        NetworkManager.singleton?.StartClient(info.uri);
    }

    /// <summary>Lists a found server; a later report of the same id replaces the earlier one.</summary>
    public void OnDiscoveredServer(ServerResponse info) => discoveredServers[info.serverId] = info;

    /// <summary>Looks up this machine's IPv4 address (the last one its host name resolves to) into <see cref="ip"/>.</summary>
    /// <remarks>Blocks on the resolver; <see cref="GetIP"/> runs it on a thread of its own.</remarks>
    public void SetIP() => SetIP(Resolver());

    /// <summary><see cref="ip"/>, starting one background lookup the first time it is still empty.</summary>
    public string? GetIP()
    {
        var current = ip;
        if (!string.IsNullOrEmpty(current) || _isGetingIP)
            return current;

        _isGetingIP = true;
        var resolver = Resolver();
        new Thread(() => SetIP(resolver)) { IsBackground = true, Name = "discovery address lookup" }.Start();
        return current;
    }

    private void Advertise()
    {
        // A server that failed to start (its port taken) is not offered to anyone.
        if (networkDiscovery is not { } discovery || NetworkManager.singleton is not { server.isActive: true } manager)
            return;

        // Scene data seldom says where the server listens; the manager's transport knows.
        discovery.serverUriSource ??= () => manager.GetTransport().ServerUri();
        discovery.AdvertiseServer();
    }

    private IHostNameResolver Resolver() => networkDiscovery?.resolver ?? SystemHostNameResolver.Instance;

    private void SetIP(IHostNameResolver resolver)
    {
        var hostName = "";
        try
        {
            hostName = resolver.GetHostName();
            ip = LocalAddressLookup.LastIPv4(resolver, hostName) ?? kNoIP;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + " host name " + hostName);
            ip = kNoIP;
        }
    }
}
