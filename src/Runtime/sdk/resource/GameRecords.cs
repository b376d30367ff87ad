using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>
/// One game's load records in creation order, indexed so that finding a record by main path, finding a loaded bundle
/// for a path, and removing a record touch only what they change. Also keeps the game's clock and path ledgers that
/// the records' use counts are read from.
/// </summary>
internal sealed class GameRecords
{
    private readonly LinkedList<LoadResourceInfo> _records = new();
    private readonly Dictionary<string, List<LoadResourceInfo>> _byMain = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AssetBundle Bundle, int Holders)> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PathLedger> _ledgers = new(StringComparer.Ordinal);

    internal GameRecords(long mgId) => MgId = mgId;

    internal long MgId { get; }

    internal int Count => _records.Count;

    /// <summary>Moves on every load or main-bundle unload of a path; counts are read as of a time on it.</summary>
    internal long Clock { get; private set; }

    internal IEnumerable<LoadResourceInfo> Records => _records;

    internal IEnumerable<string> LedgerPaths => _ledgers.Keys;

    internal void Add(LoadResourceInfo rec)
    {
        rec.JoinGame(this, _records.AddLast(rec), Clock);
        MainList(rec.mainAB.Key).Add(rec);
    }

    /// <summary>Removes <paramref name="rec"/> if it is still one of the game's records; its counts stop changing.</summary>
    internal bool Remove(LoadResourceInfo rec)
    {
        if (rec.LeaveGame(this, Clock) is not { } node)
        {
            return false;
        }

        _records.Remove(node);
        if (_byMain.TryGetValue(rec.mainAB.Key, out var sameMain) && sameMain.Remove(rec) && sameMain.Count == 0)
        {
            _byMain.Remove(rec.mainAB.Key);
        }

        Release(rec.mainAB.Key, rec.mainAB.Value);
        foreach (var (path, bundle) in rec._DependentABs)
        {
            Release(path, bundle);
        }

        return true;
    }

    /// <summary>The first record whose main path is <paramref name="abPath"/> and whose main bundle is loaded.</summary>
    internal LoadResourceInfo? FindLoadedMain(string abPath)
    {
        if (_byMain.TryGetValue(abPath, out var list))
        {
            foreach (var r in list)
            {
                if (r.GetMainAB(abPath) != null)
                {
                    return r;
                }
            }
        }

        return null;
    }

    /// <summary>A loaded bundle that one of the records holds for <paramref name="abPath"/>, as main or dependency.</summary>
    /// <remarks>A bundle is loaded from file only when no record holds a loaded one, so at most one is live.</remarks>
    internal AssetBundle? FindLoadedBundle(string abPath)
        => _held.TryGetValue(abPath, out var held) && held.Bundle ? held.Bundle : null;

    internal void Hold(string abPath, AssetBundle? bundle)
    {
        if (bundle is null)
        {
            return;
        }

        _held[abPath] = _held.TryGetValue(abPath, out var held) && ReferenceEquals(held.Bundle, bundle)
            ? (bundle, held.Holders + 1)
            : (bundle, 1);
    }

    internal void Release(string abPath, AssetBundle? bundle)
    {
        if (bundle is null || !_held.TryGetValue(abPath, out var held) || !ReferenceEquals(held.Bundle, bundle))
        {
            return;
        }

        if (held.Holders <= 1)
        {
            _held.Remove(abPath);
        }
        else
        {
            _held[abPath] = (bundle, held.Holders - 1);
        }
    }

    /// <summary>A record loaded <paramref name="abPath"/>: every other record counts one more use of it.</summary>
    internal void Loaded(string abPath) => Ledger(abPath).Loaded(++Clock);

    /// <summary>A record whose main bundle is <paramref name="abPath"/> was unloaded: every record holding a count for
    /// it counts one less.</summary>
    internal void MainUnloaded(string abPath) => Ledger(abPath).MainUnloaded(++Clock);

    internal PathLedger? LedgerOf(string abPath) => _ledgers.GetValueOrDefault(abPath);

    private PathLedger Ledger(string abPath)
    {
        if (!_ledgers.TryGetValue(abPath, out var ledger))
        {
            ledger = new PathLedger();
            _ledgers[abPath] = ledger;
        }

        return ledger;
    }

    private List<LoadResourceInfo> MainList(string abPath)
    {
        if (!_byMain.TryGetValue(abPath, out var list))
        {
            list = [];
            _byMain[abPath] = list;
        }

        return list;
    }
}
