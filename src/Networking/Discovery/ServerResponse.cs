using System.Net;

namespace Orv.Networking;

/// <summary>One server's answer to a discovery search: where it answered from, how to connect, and its id.</summary>
/// <remarks>The URI's host is the address the answer came from, so an answer can only point a client back at the
/// machine that sent it.</remarks>
public sealed class ServerResponse : IEquatable<ServerResponse>
{
    /// <summary>Creates a response record.</summary>
    public ServerResponse(IPEndPoint endPoint, Uri uri, long serverId)
    {
        EndPoint = endPoint ?? throw new ArgumentNullException(nameof(endPoint));
        this.uri = uri ?? throw new ArgumentNullException(nameof(uri));
        this.serverId = serverId;
    }

    /// <summary>The address and discovery port the answer came from.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>The URI a client connects to.</summary>
    public Uri uri { get; }

    /// <summary>The server's 64-bit id, fixed for as long as its discovery component lives.</summary>
    public long serverId { get; }

    /// <inheritdoc/>
    public bool Equals(ServerResponse? other)
        => other is not null && serverId == other.serverId && EndPoint.Equals(other.EndPoint) && uri.Equals(other.uri);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => Equals(obj as ServerResponse);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(serverId, EndPoint, uri);

    /// <inheritdoc/>
    public override string ToString() => $"server {serverId} at {EndPoint} ({uri})";
}
