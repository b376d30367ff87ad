namespace Orv.OrvMGSDK;

// Use counts. A record's count for a path is what it set itself last (its own dependencies, its unload), plus the
// loads of that path by other records since, minus the main-bundle unloads of it since, while the record is one of its
// game's records. The two event kinds live in the game's path ledgers, so no load or unload walks the other records.
public sealed partial class LoadResourceInfo
{
    private readonly Dictionary<string, CountBase> _counts = new(StringComparer.Ordinal);
    private GameRecords? _game;
    private LinkedListNode<LoadResourceInfo>? _node;
    private long _start;
    private long _end = long.MaxValue;
    private bool _loading;

    /// <summary>The per-path use counts as they stand now (a copy).</summary>
    internal IReadOnlyDictionary<string, int> _AllDependentABTotal
    {
        get
        {
            var all = new Dictionary<string, int>(StringComparer.Ordinal);
            var paths = _game == null ? _counts.Keys : _counts.Keys.Concat(_game.LedgerPaths);
            foreach (var path in paths)
            {
                if (!all.ContainsKey(path) && TryGetCount(path, out var n))
                {
                    all[path] = n;
                }
            }

            return all;
        }
    }

    public void RecordDependentABTotal(string abPath)
    {
        TryGetCount(abPath, out var count);
        SetCount(abPath, count + 1);
    }

    public void RemoveDependentABTotal(string abPath)
    {
        // No lower bound: counts may go below zero.
        if (TryGetCount(abPath, out var count))
        {
            SetCount(abPath, count - 1);
        }
    }

    internal void JoinGame(GameRecords game, LinkedListNode<LoadResourceInfo> node, long now)
    {
        _game = game;
        _node = node;
        _start = now;
    }

    /// <summary>The record's node in <paramref name="game"/>, or none when it is not one of its records; from now on
    /// the game's events no longer reach its counts.</summary>
    internal LinkedListNode<LoadResourceInfo>? LeaveGame(GameRecords game, long now)
    {
        if (!ReferenceEquals(_game, game) || _node == null)
        {
            return null;
        }

        var node = _node;
        _node = null;
        _end = now;
        return node;
    }

    /// <summary>The record's own bundle loading starts: its own loads are not uses by another record.</summary>
    internal void BeginLoad() => _loading = true;

    /// <summary>The record's own bundle loading ended: other records' loads count from here on.</summary>
    internal void EndLoad()
    {
        _loading = false;
        var now = Now;
        _start = now;
        foreach (var path in _counts.Keys.ToArray())
        {
            _counts[path] = _counts[path] with { AsOf = now };
        }
    }

    internal bool TryGetCount(string abPath, out int count)
    {
        if (!_counts.TryGetValue(abPath, out var set))
        {
            set = new CountBase(false, 0, _start);
        }

        count = set.Value;
        if (_loading || _game?.LedgerOf(abPath) is not { } ledger)
        {
            return set.Exists;
        }

        var until = Now;
        var loads = ledger.LoadsIn(set.AsOf, until);
        if (set.Exists)
        {
            count = set.Value + loads - ledger.MainUnloadsIn(set.AsOf, until);
            return true;
        }

        if (loads == 0)
        {
            return false;
        }

        // The entry appeared with the first load since; unloads before it found nothing to take from.
        count = loads - ledger.MainUnloadsIn(ledger.FirstLoadAfter(set.AsOf), until);
        return true;
    }

    internal void SetCount(string abPath, int count) => _counts[abPath] = new CountBase(true, count, Now);

    internal void RemoveCount(string abPath) => _counts[abPath] = new CountBase(false, 0, Now);

    // The game while the record is one of its records.
    private GameRecords? LiveGame => _node != null ? _game : null;

    // Events after the record left its game do not reach it.
    private long Now => Math.Min(_end, _game?.Clock ?? 0);

    private readonly record struct CountBase(bool Exists, int Value, long AsOf);
}
