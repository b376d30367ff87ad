namespace Orv.Networking;

/// <summary>Client to server: the client is ready to receive spawned objects.</summary>
public struct ReadyMessage
{
}
