namespace Orv.Networking;

/// <summary>The client's side of its connection to the server.</summary>
public sealed class NetworkConnectionToServer : NetworkConnection
{
    /// <summary>Creates the connection to the server at <paramref name="address"/>.</summary>
    public NetworkConnectionToServer(string address = "")
        : base(0, address)
    {
    }
}
