namespace Orv.Networking;

/// <summary>The real transport: UDP through LiteNetLib, channel 0 reliable ordered, channel 1 unreliable.</summary>
/// <remarks>Socket events are queued by LiteNetLib and raised only from <c>Poll</c> on the game thread; in
/// <see cref="LiteNetLibTransportOptions.ManualMode"/> there is no socket thread at all.</remarks>
public sealed class LiteNetLibTransport : Transport
{
    private LiteNetLibServer? _lastServer;

    /// <summary>A transport with the given settings (the defaults when none).</summary>
    public LiteNetLibTransport(LiteNetLibTransportOptions? options = null)
    {
        Options = options ?? new LiteNetLibTransportOptions();
    }

    /// <summary>The settings.</summary>
    public LiteNetLibTransportOptions Options { get; }

    /// <inheritdoc/>
    public override string address => Options.Address;

    /// <inheritdoc/>
    public override int port => Options.Port;

    /// <inheritdoc/>
    public override TransportServer CreateServer() => _lastServer = new LiteNetLibServer(Options, simulator);

    /// <summary>The URI of the last server made, with the port it really bound (a port of 0 takes any free one).</summary>
    public override Uri ServerUri()
    {
        var bound = _lastServer?.LocalPort ?? 0;
        return new UriBuilder("orv", string.IsNullOrEmpty(address) ? "localhost" : address, bound != 0 ? bound : port).Uri;
    }

    /// <inheritdoc/>
    public override TransportClient CreateClient() => new LiteNetLibClient(Options, simulator);
}
