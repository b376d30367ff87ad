/*
 * Keeps a world's routines in start order and advances them from three passes: RunFrame polls
 * timed and conditional waits, while RunEndOfFrame and RunFixed resume those parked on their
 * phase. Ending a routine only flags it through OnFinished; the list shrinks solely in Compact at
 * the end of a pass, so index loops stay valid while game code starts or stops routines in the
 * middle.
 */
using System.Collections;

namespace Orv.Engine;

/// <summary>Runs a world's routines in the frame phases they wait for.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _active = new();
    private bool _anyFinished;

    public RoutineScheduler(World world) => _world = world;

    public int ActiveCount => _active.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        // Scheduler, list entry and RoutineCount are all set before Advance, since the routine
        // runs at once up to its first wait and may already end there, which calls OnFinished.
        var c = new Coroutine(owner, routine) { Scheduler = this };
        _active.Add(c);
        owner.RoutineCount++;
        c.Advance(_world);
        return c;
    }

    public void Resume(Coroutine c) => c.Advance(_world);

    public void OnFinished(Coroutine c)
    {
        _anyFinished = true;
        c.Owner.RoutineCount--;
        c.Scheduler = null;
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        // Indexed rather than foreach: stopping a routine resumes its waiters, which may start new
        // routines and grow the list.
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.IsDone && c.Owner == owner && ReferenceEquals(c.Routine, routine))
            {
                c.Stop();
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0)
        {
            return;
        }

        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.IsDone && ReferenceEquals(c.Owner, owner))
            {
                c.Stop();
            }
        }
    }

    public int StopWhere(Func<object, bool> holds)
    {
        var stopped = 0;
        foreach (var c in _active.ToArray())
        {
            if (!c.IsDone && c.Holds(holds))
            {
                c.Stop();
                stopped++;
            }
        }

        // Left for the next pass to compact: this may run from inside one.
        return stopped;
    }

    public void RunFrame()
    {
        var clock = _world.Clock;
        // Taken once, so routines started during this pass, which already ran to their first wait,
        // are not visited until the next one.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _active[i];
            if (!c.IsDone && c.IsReadyForFrame(clock))
            {
                c.Advance(_world);
            }
        }

        Compact();
    }

    public void RunEndOfFrame() => RunKind(Coroutine.WaitKind.EndOfFrame);

    public void RunFixed() => RunKind(Coroutine.WaitKind.Fixed);

    private void RunKind(Coroutine.WaitKind kind)
    {
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _active[i];
            if (!c.IsDone && c.Kind == kind)
            {
                c.Advance(_world);
            }
        }

        Compact();
    }

    private void Compact()
    {
        if (_anyFinished)
        {
            _anyFinished = false;
            _active.RemoveAll(static c => c.IsDone);
        }
    }
}
