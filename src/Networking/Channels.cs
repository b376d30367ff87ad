namespace Orv.Networking;

/// <summary>The channel numbers of every transport: 0 reliable and ordered, 1 unreliable.</summary>
public static class Channels
{
    /// <summary>Reliable, ordered delivery (resent until acknowledged).</summary>
    public const int Reliable = 0;

    /// <summary>Unreliable delivery: may be lost, duplicated or reordered.</summary>
    public const int Unreliable = 1;

    internal static bool IsValid(int channel) => channel is Reliable or Unreliable;
}
