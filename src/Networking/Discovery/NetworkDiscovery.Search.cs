using System.Net;
using System.Net.Sockets;
using Orv.Engine;

namespace Orv.Networking;

public partial class NetworkDiscovery
{
    /// <summary>Most distinct servers one search reports; a flood of forged ids beyond it is ignored.</summary>
    public const int MaxServersPerSearch = 256;

    // Bounds one frame's work however fast datagrams arrive; the rest wait in the socket for the next frame.
    private const int MaxDatagramsPerFrame = 256;

    private readonly Dictionary<long, ServerResponse> _found = new();
    private DiscoverySocket? _search;
    private IPEndPoint? _target;
    private byte[] _request = [];
    private long _searchKey;
    private float _nextRequestAt;
    private bool _requestSent;
    private bool _searchSendFailed;

    /// <summary>Whether a search is running.</summary>
    public bool isSearching => _search != null;

    internal IPEndPoint? SearchEndPoint => _search?.LocalEndPoint;

    /// <summary>Starts a new search: servers found by an earlier one are forgotten and reported again. The first
    /// request goes out at the next frame.</summary>
    /// <returns>False, with an error line in the log, when a setting is invalid or no socket could be opened.</returns>
    public bool StartDiscovery()
    {
        StopSearch();
        if (!CanOpen("search"))
        {
            return false;
        }

        if (!DiscoveryAddress.TryParse(broadcastAddress, nameof(broadcastAddress), out var target, out var error)
            || !DiscoveryAddress.TryPort(serverListenPort, nameof(serverListenPort), allowAny: false, out error))
        {
            Debug.LogError(error);
            return false;
        }

        DiscoveryMulticast? multicast = null;
        if (DiscoveryAddress.IsMulticast(target))
        {
            if (!DiscoveryAddress.TryInterface(multicastInterface, target.AddressFamily, out var iface, out var index, out error))
            {
                Debug.LogError(error);
                return false;
            }

            multicast = DiscoveryMulticast.Sender(iface, index, multicastTimeToLive);
        }

        var any = target.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
        _search = DiscoverySocket.Open(new IPEndPoint(any, 0), multicast, out error);
        if (_search == null)
        {
            Debug.LogError($"discovery: cannot open a search socket for {target}: {error}");
            return false;
        }

        _target = new IPEndPoint(target, serverListenPort);
        _searchKey = discoveryKey;
        _request = DiscoveryPacket.Request(_searchKey);
        _found.Clear();
        _requestSent = false;
        _searchSendFailed = false;
        Debug.Log($"discovery: searching {_target}");
        return true;
    }

    private void StopSearch()
    {
        if (_search == null)
        {
            return;
        }

        _search.Dispose();
        _search = null;
        Debug.Log("discovery: search stopped");
    }

    private void PollSearch(float now)
    {
        if (_search is not { } socket)
        {
            return;
        }

        if (!_requestSent || (activeDiscoveryInterval > 0f && now >= _nextRequestAt))
        {
            _requestSent = true;
            _nextRequestAt = now + activeDiscoveryInterval;
            if (socket.Send(_request, _target!) is { } error)
            {
                LogSendFailure(ref _searchSendFailed, "a request", _target!, error);
            }
        }

        // A listener may stop or restart the search; this loop ends with the socket it started on.
        for (var i = 0; i < MaxDatagramsPerFrame && ReferenceEquals(_search, socket); i++)
        {
            if (!socket.TryReceive(out var datagram, out var from))
            {
                break;
            }

            if (datagram.Array == null || !DiscoveryAddress.IsUnicastPeer(from)
                || !DiscoveryPacket.TryReadResponse(datagram, _searchKey, out var id, out var uri))
            {
                Ignore();
                continue;
            }

            Report(id, DiscoveryAddress.Normalize(from), uri!);
        }
    }

    private void Report(long id, IPEndPoint from, Uri advertised)
    {
        if (PointAt(advertised, from.Address) is not { } uri)
        {
            Ignore();
            return;
        }

        var response = new ServerResponse(from, uri, id);
        if (_found.TryGetValue(id, out var known))
        {
            if (known.Equals(response))
            {
                return;
            }
        }
        else if (_found.Count >= MaxServersPerSearch)
        {
            Ignore();
            return;
        }

        _found[id] = response;
        OnServerFound.Invoke(response);
    }

    // The client connects to the machine that answered, whatever host the answer names: a server does not know its
    // own LAN address, and an answer must not send clients to a third machine.
    internal static Uri? PointAt(Uri advertised, IPAddress address)
    {
        try
        {
            return new UriBuilder(advertised) { Host = address.ToString() }.Uri;
        }
        catch (UriFormatException)
        {
            return null;
        }
    }
}
