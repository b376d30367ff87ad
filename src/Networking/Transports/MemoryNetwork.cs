namespace Orv.Networking;

/// <summary>A network inside one process: servers listen on it by address and port, clients connect through it.</summary>
/// <remarks>One clock for the whole network: a side starts at the network's time (the furthest any side has reached)
/// and moves it by its <c>Poll</c>; a datagram sent at time t is received once the receiver's clock reaches t plus the
/// link's delay. Worlds stepped alike therefore see exact, replayable timing, also when a side joins late.</remarks>
public sealed class MemoryNetwork
{
    private readonly Dictionary<(string Address, int Port), MemoryServer> _listeners = new();
    private int _links;
    private MemoryLinkOptions _link = new();

    /// <summary>A network whose links behave as <paramref name="link"/> says (a perfect link when none).</summary>
    public MemoryNetwork(MemoryLinkOptions? link = null)
    {
        Link = link ?? new MemoryLinkOptions();
    }

    /// <summary>How links made from now on behave.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A chance outside [0, 1] or a negative delay.</exception>
    public MemoryLinkOptions Link
    {
        get => _link;
        set => _link = Checked(value);
    }

    /// <summary>The network's time in seconds: the furthest any side's clock has reached.</summary>
    public double Now { get; private set; }

    internal void Reached(double time) => Now = Math.Max(Now, time);

    /// <summary>Datagrams handed to the network, lost on the way, and duplicated, over all links.</summary>
    public MemoryStatistics Statistics { get; } = new();

    private static MemoryLinkOptions Checked(MemoryLinkOptions link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (link.Loss is < 0 or > 1 || double.IsNaN(link.Loss) || link.Duplication is < 0 or > 1 || double.IsNaN(link.Duplication))
        {
            throw new ArgumentOutOfRangeException(nameof(link), "loss and duplication are chances in [0, 1]");
        }

        if (!(link.Latency >= 0) || !(link.Jitter >= 0) || !(link.ResendDelay >= 0) || link.Mtu < 16)
        {
            throw new ArgumentOutOfRangeException(nameof(link), "delays are 0 or more and the MTU at least 16 bytes");
        }

        return link;
    }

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
