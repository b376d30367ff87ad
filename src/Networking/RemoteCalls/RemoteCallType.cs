namespace Orv.Networking;

/// <summary>Which way a remote call goes.</summary>
public enum RemoteCallType
{
    /// <summary>Client to server.</summary>
    Command,

    /// <summary>Server to the object's observers.</summary>
    ClientRpc,

    /// <summary>Server to one client.</summary>
    TargetRpc,
}
