namespace Orv.Networking.ServerProcess;

/// <summary>Server to client: whether the password was right.</summary>
public struct JoinResponse
{
    public bool accepted;
}
