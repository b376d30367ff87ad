namespace Orv.Host.Session;

/// <summary>Texts the host sends into the runtime, each waiting for the frame it is due before: a native host's calls
/// reach the engine between frames, never inside a game's call.</summary>
internal sealed class DeliveryQueue
{
    private readonly List<Delivery> _pending = new();

    /// <summary>Whether anything waits.</summary>
    public bool HasPending => _pending.Count > 0;

    /// <summary>Queues <paramref name="json"/> for the entry object's <paramref name="method"/>, due before frame
    /// <paramref name="dueFrame"/>.</summary>
    public void Add(string method, string json, int dueFrame) => _pending.Add(new Delivery(dueFrame, method, json));

    /// <summary>Takes every delivery due by <paramref name="frame"/>, in the order queued.</summary>
    public List<Delivery> TakeDue(int frame)
    {
        var due = _pending.Where(p => p.DueFrame <= frame).ToList();
        if (due.Count > 0)
        {
            _pending.RemoveAll(p => p.DueFrame <= frame);
        }

        return due;
    }

    /// <summary>One queued text.</summary>
    internal readonly record struct Delivery(int DueFrame, string Method, string Json);
}
