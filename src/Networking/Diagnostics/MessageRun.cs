using System.Runtime.CompilerServices;

namespace Orv.Networking.Diagnostics;

/// <summary>Messages of one id on one channel counted in a row, not yet in the totals.</summary>
internal struct MessageRun(int channel, ushort id, int bytes)
{
    public readonly int Channel = channel;
    public readonly ushort Id = id;
    public long Count = 1;
    public long Bytes = bytes;

    /// <summary>Counts one more message when it continues the run (an empty run continues nothing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryAdd(int channel, ushort id, int bytes)
    {
        if (Count == 0 || Id != id || Channel != channel)
        {
            return false;
        }

        Count++;
        Bytes += bytes;
        return true;
    }
}
