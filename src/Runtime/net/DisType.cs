namespace Orv.OrvMGSDK;

/// <summary>Why a socket connection ended: a failed read, or the peer closing it.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
