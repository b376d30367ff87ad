namespace Orv.Host;

/// <summary>One call of the runtime into the host's command handler, with its texts unmasked.</summary>
/// <param name="Call"><see cref="HostCall.GameCommand"/> or <see cref="HostCall.AppAck"/>.</param>
/// <param name="CtxId">The context id.</param>
/// <param name="Cmd">The command kind (game commands only).</param>
/// <param name="Param">The parameter (game commands only).</param>
/// <param name="State">The state name.</param>
/// <param name="DataJson">The payload text.</param>
internal sealed record OutboundCall(string Call, long CtxId, string? Cmd, string? Param, string State, string DataJson);
