namespace Orv.Networking;

/// <summary>A network inside one process: servers listen on it by address and port, clients connect through it.</summary>
/// <remarks>Each side keeps its own clock, moved only by its <c>Poll</c>; a datagram sent at a side's time t is
/// received once the receiver's clock reaches t plus the link's delay. Worlds stepped alike therefore see exact,
/// replayable timing.</remarks>
public sealed class MemoryNetwork
{
    private readonly Dictionary<(string Address, int Port), MemoryServer> _listeners = new();
    private int _links;

    /// <summary>A network whose links behave as <paramref name="link"/> says (a perfect link when none).</summary>
    public MemoryNetwork(MemoryLinkOptions? link = null)
    {
        Link = link ?? new MemoryLinkOptions();
    }

    /// <summary>How links made from now on behave.</summary>
    public MemoryLinkOptions Link { get; set; }

    /// <summary>Datagrams handed to the network, lost on the way, and duplicated, over all links.</summary>
    public MemoryStatistics Statistics { get; } = new();

    internal void Listen(string address, int port, MemoryServer server)
    {
        if (!_listeners.TryAdd((address, port), server))
        {
            throw new InvalidOperationException($"memory address {address}:{port} is already in use");
        }
    }

    internal void Unlisten(string address, int port, MemoryServer server)
    {
        if (_listeners.TryGetValue((address, port), out var current) && ReferenceEquals(current, server))
        {
            _listeners.Remove((address, port));
        }
    }

    internal MemoryServer? Find(string address, int port) => _listeners.GetValueOrDefault((address, port));

    internal MemoryPipe NewPipe()
    {
        // Each pipe draws from its own stream so that adding a client does not shift another link's losses.
        var index = ++_links;
        return new MemoryPipe(Link, HashCode.Combine(Link.Seed, index), Statistics);
    }
}
