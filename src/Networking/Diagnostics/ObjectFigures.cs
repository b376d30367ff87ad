namespace Orv.Networking.Diagnostics;

/// <summary>The state updates of one networked object type, per second.</summary>
/// <param name="Type">Its asset id, or its name for a scene object.</param>
/// <param name="UpdatesPerSecond">Updates sent (server, one per observer) or applied (client).</param>
/// <param name="BytesPerSecond">Their bytes.</param>
public readonly record struct ObjectFigures(string Type, double UpdatesPerSecond, double BytesPerSecond);
