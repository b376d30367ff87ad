namespace Orv.Networking.Diagnostics;

/// <summary>The rates of one message type, per second.</summary>
/// <param name="Type">The message type's name ("#id" when this process does not know the id).</param>
/// <param name="MessagesInPerSecond">Messages that arrived.</param>
/// <param name="BytesInPerSecond">Their bytes.</param>
/// <param name="MessagesOutPerSecond">Messages sent.</param>
/// <param name="BytesOutPerSecond">Their bytes.</param>
public readonly record struct MessageFigures(string Type, double MessagesInPerSecond, double BytesInPerSecond, double MessagesOutPerSecond, double BytesOutPerSecond);
