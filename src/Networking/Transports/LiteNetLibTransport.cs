namespace Orv.Networking;

/// <summary>The real transport: UDP through LiteNetLib, channel 0 reliable ordered, channel 1 unreliable.</summary>
/// <remarks>Socket events are queued by LiteNetLib and raised only from <c>Poll</c> on the game thread; in
/// <see cref="LiteNetLibTransportOptions.ManualMode"/> there is no socket thread at all.</remarks>
public sealed class LiteNetLibTransport : Transport
{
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
    public override TransportServer CreateServer() => new LiteNetLibServer(Options);

    /// <inheritdoc/>
    public override TransportClient CreateClient() => new LiteNetLibClient(Options);
}
