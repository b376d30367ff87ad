namespace Orv.Networking;

/// <summary>One registered remote call: the behaviour type it is for, its function full name, kind and handler.</summary>
public sealed record RemoteCall(Type componentType, string functionFullName, RemoteCallType callType, RemoteCallDelegate function, bool requiresAuthority);
