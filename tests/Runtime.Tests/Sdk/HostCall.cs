namespace Orv.Runtime.Tests;

/// <summary>One call the runtime made on the host's command handler. <c>Cmd</c> and <c>Param</c> are empty for
/// acknowledgements.</summary>
public sealed record HostCall(string Method, int Handler, long CtxId, string Cmd, string Param, string State, string DataJson);
