using System.Net;

namespace Orv.Networking;

/// <summary>Host name lookups, behind a seam so address displays can be tested without a real network.</summary>
/// <remarks>Lookups may block; callers run them off the frame loop and hand the result back.</remarks>
public interface IHostNameResolver
{
    /// <summary>This machine's host name.</summary>
    string GetHostName();

    /// <summary>The addresses <paramref name="hostName"/> resolves to, in the resolver's order.</summary>
    IPAddress[] GetHostAddresses(string hostName);
}
