using System.Net;
using Orv.Engine;

namespace Orv.Networking;

public partial class NetworkDiscovery
{
    // A spoofed flood of requests gets at most this many answers a frame.
    private const int MaxAnswersPerFrame = 64;

    private DiscoverySocket? _advert;
    private byte[] _response = [];
    private long _advertKey;
    private bool _answerSendFailed;

    /// <summary>Whether this component answers searches.</summary>
    public bool isAdvertising => _advert != null;

    /// <summary>The port the advertiser listens on (the system's pick when <see cref="serverListenPort"/> is 0); 0
    /// while not advertising.</summary>
    public int advertisedPort => _advert?.LocalEndPoint.Port ?? 0;

    /// <summary>Answers searches with the URI that <see cref="serverUriSource"/> gives.</summary>
    /// <returns>False, with an error line in the log, when there is no URI or no socket could be opened.</returns>
    public bool AdvertiseServer()
    {
        if (serverUriSource?.Invoke() is not { } uri)
        {
            StopAdvertising();
            Debug.LogError("discovery: no server URI to advertise (serverUriSource gave none)");
            return false;
        }

        return AdvertiseServer(uri);
    }

    /// <summary>Answers searches with <paramref name="uri"/>, this server's id and the discovery key as they are now
    /// (call again after changing them); a search on a multicast <see cref="broadcastAddress"/> is heard by joining
    /// that group.</summary>
    /// <returns>False, with an error line in the log, when a setting or the URI is invalid or the port is taken.</returns>
    public bool AdvertiseServer(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        StopAdvertising();
        if (!CanOpen("advertising"))
        {
            return false;
        }

        if (!uri.IsAbsoluteUri)
        {
            Debug.LogError($"discovery: server URI '{uri}' is not absolute");
            return false;
        }

        if (!DiscoveryAddress.TryParse(listenAddress, nameof(listenAddress), out var listen, out var error)
            || !DiscoveryAddress.TryPort(serverListenPort, nameof(serverListenPort), allowAny: true, out error)
            || !TryGroupToJoin(listen, out var multicast, out error))
        {
            Debug.LogError(error);
            return false;
        }

        try
        {
            _response = DiscoveryPacket.Response(discoveryKey, serverId, uri);
            _advertKey = discoveryKey;
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"discovery: cannot advertise: {e.Message}");
            return false;
        }

        _advert = DiscoverySocket.Open(new IPEndPoint(listen, serverListenPort), multicast, out error);
        if (_advert == null)
        {
            Debug.LogError($"discovery: cannot listen on {listen} port {serverListenPort}: {error}");
            return false;
        }

        _answerSendFailed = false;
        Debug.Log($"discovery: advertising {uri} on {_advert.LocalEndPoint}");
        return true;
    }

    private bool TryGroupToJoin(IPAddress listen, out DiscoveryMulticast? multicast, out string error)
    {
        multicast = null;
        error = "";
        // Only a group matters here; an unusable broadcast setting is the searcher's problem, not the server's.
        if (!IPAddress.TryParse(broadcastAddress?.Trim(), out var group) || !DiscoveryAddress.IsMulticast(group)
            || group.AddressFamily != listen.AddressFamily)
        {
            return true;
        }

        if (!DiscoveryAddress.TryInterface(multicastInterface, group.AddressFamily, out var iface, out var index, out error))
        {
            return false;
        }

        multicast = DiscoveryMulticast.Member(group, iface, index);
        return true;
    }

    private void StopAdvertising()
    {
        if (_advert == null)
        {
            return;
        }

        _advert.Dispose();
        _advert = null;
        Debug.Log("discovery: advertising stopped");
    }

    private void ServeRequests()
    {
        if (_advert is not { } socket)
        {
            return;
        }

        var answers = 0;
        for (var i = 0; i < MaxDatagramsPerFrame && socket.TryReceive(out var datagram, out var from); i++)
        {
            if (datagram.Array == null || !DiscoveryAddress.IsUnicastPeer(from)
                || !DiscoveryPacket.IsRequest(datagram, _advertKey) || answers >= MaxAnswersPerFrame)
            {
                Ignore();
                continue;
            }

            answers++;
            if (socket.Send(_response, from) is { } error)
            {
                LogSendFailure(ref _answerSendFailed, "an answer", from, error);
            }
        }
    }
}
