namespace Orv.Engine;

/// <summary>A world's tweens, advanced at the end of each of its frames.</summary>
internal sealed class TweenRunner
{
    private readonly List<Entry> _tweens = [];
    private World? _world;

    public int ActiveCount => _tweens.Count(t => t.Tween.IsActive);

    public static TweenRunner For(World world)
    {
        var runner = world.GetService<TweenRunner>();
        if (runner._world is null)
        {
            runner._world = world;
            world.FrameEnded += runner.AdvanceAll;
        }

        return runner;
    }

    // A tween added while the world steps sits out that step's pass: it was made during the frame.
    public void Add(Tweener tween) => _tweens.Add(new Entry(tween) { Waiting = _world is { IsStepping: true } });

    public int KillAll()
    {
        var killed = 0;
        foreach (var entry in _tweens.ToArray())
        {
            if (entry.Tween.IsActive)
            {
                entry.Tween.Kill();
                killed++;
            }
        }

        _tweens.Clear();
        return killed;
    }

    public int KillWhere(Func<Tweener, bool> predicate)
    {
        var killed = 0;
        foreach (var entry in _tweens.ToArray())
        {
            if (entry.Tween.IsActive && predicate(entry.Tween))
            {
                entry.Tween.Kill();
                killed++;
            }
        }

        _tweens.RemoveAll(t => !t.Tween.IsActive);
        return killed;
    }

    private void AdvanceAll()
    {
        var world = _world!;
        var deltaTime = world.Clock.deltaTime;

        // A callback of this pass may start tweens (they run from the next frame) or kill them all.
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var entry = _tweens[i];
            if (entry.Waiting)
            {
                entry.Waiting = false;
                continue;
            }

            try
            {
                entry.Tween.Advance(deltaTime);
            }
            catch (Exception e) when (!world.RethrowExceptions)
            {
                entry.Tween.Kill();
                world.ReportException(e, null);
            }
        }

        for (var i = count; i < _tweens.Count; i++)
        {
            _tweens[i].Waiting = false;
        }

        _tweens.RemoveAll(t => !t.Tween.IsActive);
    }

    private sealed class Entry(Tweener tween)
    {
        public Tweener Tween { get; } = tween;

        public bool Waiting { get; set; }
    }
}
