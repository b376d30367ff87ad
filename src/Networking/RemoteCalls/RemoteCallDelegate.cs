using Orv.Networking.Behaviours;

namespace Orv.Networking;

/// <summary>Handles one incoming command or RPC on the object it is called for.</summary>
/// <param name="obj">The networked behaviour the call is for.</param>
/// <param name="reader">The call's arguments.</param>
/// <param name="senderConnection">The client that sent a command; null for an RPC on a client.</param>
public delegate void RemoteCallDelegate(NetworkBehaviour obj, NetworkReader reader, NetworkConnectionToClient? senderConnection);
