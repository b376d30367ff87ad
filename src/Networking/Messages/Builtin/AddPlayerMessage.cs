namespace Orv.Networking;

/// <summary>Client to server: make this connection's player object.</summary>
public struct AddPlayerMessage
{
}
