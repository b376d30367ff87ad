namespace Orv.Host.Ui;

/// <summary>Scrolling and selection of a list panel: the newest row stays in view until the user scrolls up, and
/// comes back into view once they scroll to the end again. Rows are picked by a stable key, so a selection survives
/// old rows being dropped and the filter changing.</summary>
internal sealed class ScrollList
{
    private int _first;

    /// <summary>Whether the view keeps the newest row in view.</summary>
    public bool Following { get; private set; } = true;

    /// <summary>The key of the selected row; none when nothing is selected.</summary>
    public long? Selected { get; set; }

    /// <summary>The first visible row and how many are visible, for <paramref name="total"/> rows and room for
    /// <paramref name="rows"/>.</summary>
    public (int First, int Count) Window(int total, int rows)
    {
        rows = Math.Max(1, rows);
        var last = Math.Max(0, total - rows);
        _first = Following ? last : Math.Clamp(_first, 0, last);
        return (_first, Math.Min(rows, total - _first));
    }

    /// <summary>Moves the view by <paramref name="delta"/> rows (negative is up, towards the oldest).</summary>
    public void Scroll(int delta, int total, int rows)
    {
        rows = Math.Max(1, rows);
        var last = Math.Max(0, total - rows);
        var first = Following ? last : Math.Clamp(_first, 0, last);
        _first = Math.Clamp(first + delta, 0, last);
        Following = _first >= last;
    }

    /// <summary>To the oldest row; the view stops following.</summary>
    public void Home()
    {
        _first = 0;
        Following = false;
    }

    /// <summary>To the newest row; the view follows again.</summary>
    public void End() => Following = true;

    /// <summary>Moves the selection <paramref name="delta"/> rows through <paramref name="keys"/> (the visible rows'
    /// keys in order) and scrolls it into view; with nothing selected it starts from the newest row.</summary>
    public void MoveSelection(int delta, IReadOnlyList<long> keys, int rows)
    {
        if (keys.Count == 0)
        {
            return;
        }

        var index = Selected is { } key ? IndexOf(keys, key) : -1;
        index = index < 0 ? keys.Count - 1 : Math.Clamp(index + delta, 0, keys.Count - 1);
        Selected = keys[index];
        var (first, count) = Window(keys.Count, rows);
        if (index < first)
        {
            Scroll(index - first, keys.Count, rows);
        }
        else if (index >= first + count)
        {
            Scroll(index - (first + count) + 1, keys.Count, rows);
        }
    }

    private static int IndexOf(IReadOnlyList<long> keys, long key)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
            {
                return i;
            }
        }

        return -1;
    }
}
