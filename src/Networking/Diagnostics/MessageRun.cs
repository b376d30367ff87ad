using System.Runtime.CompilerServices;

namespace Orv.Networking.Diagnostics;

/// <summary>Messages of one id on one channel counted in a row, not yet in the totals.</summary>
internal struct MessageRun(int channel, ushort id, int bytes)
{
    // Channel and id in one number, never 0: an empty run matches no message, and a message costs one compare.
    private readonly int _key = KeyOf(channel, id);
    public long Count = 1;
    public long Bytes = bytes;

    public readonly int Channel => ChannelOf(_key);

    public readonly ushort Id => IdOf(_key);

    /// <summary>Counts one more message when it continues the run (an empty run continues nothing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryAdd(int channel, ushort id, int bytes)
    {
        if (_key != KeyOf(channel, id))
        {
            return false;
        }

        Count++;
        Bytes += bytes;
        return true;
    }

    /// <summary>Channel and id in one number, never 0.</summary>
    public static int KeyOf(int channel, ushort id) => ((channel + 1) << 16) | id;

    public static int ChannelOf(int key) => (key >> 16) - 1;

    public static ushort IdOf(int key) => (ushort)key;
}
