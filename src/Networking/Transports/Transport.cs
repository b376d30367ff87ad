using Orv.Networking.Simulation;

namespace Orv.Networking;

/// <summary>A way to move datagrams between a server and its clients; makes the two sides.</summary>
/// <remarks>Each side is polled on the game thread; its events are raised only from inside <c>Poll</c>.</remarks>
public abstract class Transport
{
    /// <summary>Makes the listening side.</summary>
    public abstract TransportServer CreateServer();

    /// <summary>Makes a connecting side.</summary>
    public abstract TransportClient CreateClient();

    /// <summary>The address a client connects to by default.</summary>
    public abstract string address { get; }

    /// <summary>The port a server listens on and a client connects to by default.</summary>
    public abstract int port { get; }

    /// <summary>Bad-network conditions for the sides made from now on, or none (the default: datagrams untouched).
    /// Transports over real sockets put them under their reliability layer; others ignore them.</summary>
    public NetworkSimulator? simulator { get; set; }

    /// <summary>The URI a client reaches this transport's server by (what LAN discovery advertises; a searcher puts
    /// the answering address in its host).</summary>
    public virtual Uri ServerUri() => new UriBuilder("orv", string.IsNullOrEmpty(address) ? "localhost" : address, port).Uri;
}
