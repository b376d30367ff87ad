namespace Orv.Networking.ServerProcess;

/// <summary>Client to server: the shared password.</summary>
public struct JoinRequest
{
    public string password;
}
