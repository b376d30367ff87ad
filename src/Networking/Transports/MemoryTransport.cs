namespace Orv.Networking;

/// <summary>An in-process transport over a <see cref="MemoryNetwork"/>, for deterministic tests of several worlds.</summary>
public sealed class MemoryTransport : Transport
{
    /// <summary>A transport whose server listens (and whose clients connect) at <paramref name="address"/>:<paramref name="port"/>.</summary>
    public MemoryTransport(MemoryNetwork network, string address = "memory", int port = 7777)
    {
        Network = network ?? throw new ArgumentNullException(nameof(network));
        this.address = address;
        this.port = port;
    }

    /// <summary>The network the sides meet on.</summary>
    public MemoryNetwork Network { get; }

    /// <inheritdoc/>
    public override string address { get; }

    /// <inheritdoc/>
    public override int port { get; }

    /// <inheritdoc/>
    public override TransportServer CreateServer() => new MemoryServer(Network, address, port);

    /// <inheritdoc/>
    public override TransportClient CreateClient() => new MemoryClient(Network);
}
