using System.Net;
using System.Security.Cryptography;
using Orv.Engine;

namespace Orv.Networking;

/// <summary>LAN discovery: a server advertises itself on a UDP port, a client searches by sending requests to a
/// broadcast, multicast or unicast address and reports each server that answers through <see cref="OnServerFound"/>.</summary>
/// <remarks>Sockets are non-blocking and polled in <see cref="Update"/>, so every callback runs on the world's main
/// thread. Searching and advertising need the component active and enabled; disabling or destroying it closes both
/// sockets. Addresses and ports are settings (tests point them at loopback).</remarks>
public partial class NetworkDiscovery : Behaviour
{
    /// <summary>The discovery key of games that do not set their own.</summary>
    public const long DefaultDiscoveryKey = 0x3143_5349_4456_524F; // "ORVDISC1" read as little-endian bytes

    /// <summary>Where searches send their requests: a broadcast address (the default), a multicast group, or one
    /// server's unicast address.</summary>
    public string broadcastAddress = "255.255.255.255";

    /// <summary>The UDP port servers listen on for requests; searches send to it. 0 lets an advertiser take any
    /// free port (read it back from <see cref="advertisedPort"/>).</summary>
    public int serverListenPort = 47777;

    /// <summary>The local address an advertising server binds.</summary>
    public string listenAddress = "0.0.0.0";

    /// <summary>For a multicast <see cref="broadcastAddress"/>: the local IPv4 address (or, for IPv6, the interface
    /// index) to send and join on; empty leaves it to the system.</summary>
    public string multicastInterface = "";

    /// <summary>Hop limit of multicast requests (1 stays on the local network, 0 on this machine).</summary>
    public int multicastTimeToLive = 1;

    /// <summary>Requests and answers carry this key; datagrams with another key are ignored, so games sharing a
    /// network keep apart.</summary>
    public long discoveryKey = DefaultDiscoveryKey;

    /// <summary>Seconds between requests while searching; 0 or less sends one request per search.</summary>
    public float activeDiscoveryInterval = 3f;

    /// <summary>Raised for each server that answers a search: once per server, again only when its answer changes.</summary>
    /// <remarks>Runs on the main thread, inside <see cref="Update"/>. A field, so scene documents can wire it.</remarks>
    public EngineEvent<ServerResponse> OnServerFound = new();

    /// <summary>This server's id, random for each component, sent in every answer.</summary>
    public long serverId { get; set; } = NewServerId();

    /// <summary>Gives the URI that <see cref="AdvertiseServer()"/> sends (usually the transport's server URI).</summary>
    public Func<Uri?>? serverUriSource { get; set; }

    /// <summary>Host name lookups for address displays; replace it to test them without a network.</summary>
    /// <remarks>Lookups may block: run them off the main thread.</remarks>
    public IHostNameResolver resolver { get; set; } = SystemHostNameResolver.Instance;

    /// <summary>Datagrams dropped as not a valid request or answer (a count for diagnostics).</summary>
    public long ignoredDatagrams { get; private set; }

    /// <summary>Stops searching and advertising.</summary>
    public void StopDiscovery()
    {
        StopSearch();
        StopAdvertising();
    }

    /// <summary>Polls both sockets: answers requests, sends the next request when due, reports answers.</summary>
    protected override void Update()
    {
        ServeRequests();
        PollSearch(Time.unscaledTime);
    }

    /// <summary>Closes the sockets.</summary>
    protected override void OnDisable() => StopDiscovery();

    /// <summary>Closes the sockets.</summary>
    protected override void OnDestroy() => StopDiscovery();

    private static long NewServerId() => BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8));

    private bool CanOpen(string what)
    {
        if (isActiveAndEnabled)
        {
            return true;
        }

        Debug.LogWarning($"discovery: '{name}' is not active and enabled; {what} not started");
        return false;
    }

    private void Ignore() => ignoredDatagrams++;

    private static void LogSendFailure(ref bool logged, string what, IPEndPoint to, string error)
    {
        if (!logged)
        {
            logged = true;
            Debug.LogWarning($"discovery: cannot send {what} to {to}: {error}");
        }
    }
}
