namespace Orv.Engine;

/// <summary>Copy-on-write listener storage shared by the engine events: Invoke walks a snapshot, so listeners may
/// add or remove listeners (themselves included) while it runs.</summary>
internal sealed class ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private readonly object _gate = new();
    private TDelegate[] _items = [];

    public int Count => Volatile.Read(ref _items).Length;

    public TDelegate[] Snapshot => Volatile.Read(ref _items);

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
            _items = [.. _items, listener];
    }

    public void Remove(TDelegate listener)
    {
        if (listener is null)
            return;
        lock (_gate)
            _items = [.. _items.Where(d => !d.Equals(listener))];
    }

    public void Clear()
    {
        lock (_gate)
            _items = [];
    }

    // A throwing listener is logged and the rest still run, like any other engine callback.
    public static void Report(Exception e) => Debug.LogException(e);
}
