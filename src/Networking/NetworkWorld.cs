using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Servers;
using Orv.Networking.Simulation;

namespace Orv.Networking;

/// <summary>The network sides of one world: the server and the client attached to it (a host has both).</summary>
/// <remarks>Static flags such as <see cref="NetworkServer.active"/> read the current world's sides, so a server world
/// and client worlds can run side by side in one process.</remarks>
public sealed class NetworkWorld
{
    /// <summary>Made by <see cref="World.GetService{T}"/>; use <see cref="Of"/>.</summary>
    public NetworkWorld()
    {
    }

    /// <summary>The server attached to the world, or none.</summary>
    public NetworkServer? server { get; internal set; }

    /// <summary>The client attached to the world, or none.</summary>
    public NetworkClient? client { get; internal set; }

    /// <summary>Bad-network conditions the world's network manager gives its transport when that has none, or none
    /// (the default).</summary>
    public NetworkSimulator? simulator { get; set; }

    /// <summary>Wraps each connecting side the world's client makes (a session recorder, or a replay that stands in
    /// for the network), or none (the default: the transport's own side).</summary>
    public Func<TransportClient, TransportClient>? clientTransport { get; set; }

    /// <summary>The world's network manager, or none.</summary>
    internal NetworkManager? manager { get; set; }

    /// <summary>The world's network scene name.</summary>
    internal string sceneName { get; set; } = "";

    /// <summary>The sides of <paramref name="world"/>.</summary>
    public static NetworkWorld Of(World world) => world.GetService<NetworkWorld>();

    /// <summary>The sides of the current world, or none outside a world.</summary>
    public static NetworkWorld? Current => World.CurrentOrNull is { IsDisposed: false } world ? Of(world) : null;
}
