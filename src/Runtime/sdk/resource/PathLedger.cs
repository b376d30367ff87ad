using System.Runtime.InteropServices;

namespace Orv.OrvMGSDK;

/// <summary>
/// What happened to one bundle path within one game, as times on the game's clock: every load of the path by a record
/// (which every other record of the game counts as one more use) and every unload of a record whose main bundle it is
/// (which every record holding a count for it counts as one use less). Records read their counts from here lazily, so
/// a load or unload costs the same however many other records the game has.
/// </summary>
internal sealed class PathLedger
{
    private readonly List<long> _loads = [];
    private readonly List<long> _mainUnloads = [];

    internal void Loaded(long time) => _loads.Add(time);

    internal void MainUnloaded(long time) => _mainUnloads.Add(time);

    /// <summary>Loads after <paramref name="after"/> up to and including <paramref name="until"/>.</summary>
    internal int LoadsIn(long after, long until) => CountIn(_loads, after, until);

    /// <summary>Main-bundle unloads after <paramref name="after"/> up to and including <paramref name="until"/>.</summary>
    internal int MainUnloadsIn(long after, long until) => CountIn(_mainUnloads, after, until);

    /// <summary>The time of the first load after <paramref name="after"/>; call only when there is one.</summary>
    internal long FirstLoadAfter(long after) => _loads[UpperBound(_loads, after)];

    private static int CountIn(List<long> times, long after, long until)
        => times.Count == 0 ? 0 : UpperBound(times, until) - UpperBound(times, after);

    // Index of the first time above t; times are unique and ascending.
    private static int UpperBound(List<long> times, long t)
    {
        var span = CollectionsMarshal.AsSpan(times);
        if (span.Length == 0 || span[^1] <= t)
        {
            return span.Length;
        }

        var i = span.BinarySearch(t);
        return i >= 0 ? i + 1 : ~i;
    }
}
