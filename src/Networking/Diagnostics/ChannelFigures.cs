namespace Orv.Networking.Diagnostics;

/// <summary>The rates of one channel, per second.</summary>
/// <param name="BytesInPerSecond">Bytes that arrived.</param>
/// <param name="BytesOutPerSecond">Bytes sent.</param>
/// <param name="MessagesInPerSecond">Messages that arrived.</param>
/// <param name="MessagesOutPerSecond">Messages sent.</param>
public readonly record struct ChannelFigures(double BytesInPerSecond, double BytesOutPerSecond, double MessagesInPerSecond, double MessagesOutPerSecond)
{
    /// <summary>The sum of two channels' or connections' rates.</summary>
    public static ChannelFigures operator +(ChannelFigures a, ChannelFigures b) => new(
        a.BytesInPerSecond + b.BytesInPerSecond, a.BytesOutPerSecond + b.BytesOutPerSecond,
        a.MessagesInPerSecond + b.MessagesInPerSecond, a.MessagesOutPerSecond + b.MessagesOutPerSecond);
}
