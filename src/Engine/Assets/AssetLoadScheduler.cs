namespace Orv.Engine;

/// <summary>Per-world pending asset work: each item runs at the end of a frame later than the one it was added in.</summary>
internal sealed class AssetLoadScheduler
{
    private readonly List<(int Frame, Action Work)> _pending = new();
    private World? _world;

    public int PendingCount => _pending.Count;

    public static AssetLoadScheduler For(World world)
    {
        var s = world.GetService<AssetLoadScheduler>();
        if (s._world == null)
        {
            s._world = world;
            world.FrameEnded += s.RunDue;
        }

        return s;
    }

    public void Add(Action work) => _pending.Add((_world!.Clock.frameCount, work));

    private void RunDue()
    {
        var world = _world!;
        var frame = world.Clock.frameCount;
        if (_pending.Count == 0 || _pending[0].Frame >= frame)
        {
            return;
        }

        foreach (var (_, work) in TakeDue(frame))
        {
            try
            {
                work();
            }
            catch (Exception e) when (!world.RethrowExceptions)
            {
                world.ReportException(e, null);
            }
        }
    }

    // Apart from RunDue so that an idle frame allocates nothing: the lambdas' captured frame number would be
    // allocated on entry to the method that declares it, before the early return.
    private List<(int Frame, Action Work)> TakeDue(int frame)
    {
        // Work added while this pass runs carries this frame's number and waits for the next frame.
        var due = _pending.FindAll(p => p.Frame < frame);
        _pending.RemoveAll(p => p.Frame < frame);
        return due;
    }
}
