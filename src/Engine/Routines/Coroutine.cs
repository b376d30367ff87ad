/*
 * Drives one routine as a stack of iterators: Advance steps the top one until it yields something
 * to wait for or the last iterator ends. Wait records what is awaited, and the scheduler's passes
 * read that record, through IsReadyForFrame or Kind, to decide when to call Advance again. A
 * routine waiting for another is not polled; it sits in that routine's waiter list, and Finish
 * resumes it directly. Normal ends, stops and exceptions all go through Finish, which also tells
 * the scheduler.
 */
using System.Collections;

namespace Orv.Engine;

/// <summary>A running routine started with <see cref="Behaviour.StartCoroutine"/>; yield it to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The innermost nested iterator is on top and the routine itself at the bottom; Finish empties
    /// it.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new(2);
    private List<Coroutine>? _waiters;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        _stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    // Cleared when the routine ends, so a finished routine holds none of the game's objects.
    internal IEnumerator? Routine { get; private set; }

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Kind { get; private set; }

    internal float ResumeAt { get; private set; }

    internal int YieldFrame { get; private set; }

    internal object? WaitTarget { get; private set; }

    internal RoutineScheduler? Scheduler { get; set; }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        Finish();
    }

    // An iterator on the stack, or the instruction the routine waits on.
    internal bool Holds(Func<object, bool> match)
    {
        foreach (var frame in _stack)
        {
            if (match(frame))
            {
                return true;
            }
        }

        return WaitTarget != null && match(WaitTarget);
    }

    /// <summary>
    /// Covers only the waits RunFrame polls; RunKind or Finish resumes the others. The YieldFrame
    /// test keeps a routine from resuming in the frame it yielded in: WaitForSeconds(0.5) yielded
    /// in frame 10 at time 2.0 gives ResumeAt 2.5, so it runs in the first frame after 10 whose
    /// time is at least 2.5.
    /// </summary>
    internal bool IsReadyForFrame(WorldClock clock) => Kind switch
    {
        WaitKind.NextFrame => YieldFrame < clock.frameCount,
        WaitKind.Seconds => YieldFrame < clock.frameCount && clock.time >= ResumeAt,
        WaitKind.Realtime => YieldFrame < clock.frameCount && clock.unscaledTime >= ResumeAt,
        WaitKind.Async => ((AsyncOperation)WaitTarget!).isDone,
        WaitKind.Custom => !((CustomYieldInstruction)WaitTarget!).keepWaiting,
        _ => false,
    };

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Advance(World world)
    {
        var clock = world.Clock;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e) when (!world.RethrowExceptions)
            {
                world.ReportException(e, Owner);
                Finish();
                return;
            }
            catch
            {
                // Finishing before the rethrow lowers the owner's count and resumes waiters even
                // though the exception leaves this method.
                Finish();
                throw;
            }

            // The body may have stopped its own routine during MoveNext; Finish has then emptied
            // the stack, and the Pop below would throw.
            if (IsDone)
            {
                return;
            }

            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }

                continue;
            }

            var current = top.Current;
            switch (current)
            {
                case null:
                    Wait(WaitKind.NextFrame, clock, null, 0f);
                    return;
                case WaitForSeconds w:
                    Wait(WaitKind.Seconds, clock, null, clock.time + w.Seconds);
                    return;
                case WaitForSecondsRealtime r:
                    Wait(WaitKind.Realtime, clock, null, clock.unscaledTime + r.Seconds);
                    return;
                case WaitForEndOfFrame:
                    Wait(WaitKind.EndOfFrame, clock, null, 0f);
                    return;
                case WaitForFixedUpdate:
                    Wait(WaitKind.Fixed, clock, null, 0f);
                    return;
                case Coroutine other:
                    // Waiting on a finished routine costs no frame: the loop steps the same
                    // iterator again at once.
                    if (other.IsDone)
                    {
                        continue;
                    }

                    Wait(WaitKind.Routine, clock, other, 0f);
                    (other._waiters ??= new List<Coroutine>()).Add(this);
                    return;
                case AsyncOperation op:
                    if (op.isDone)
                    {
                        continue;
                    }

                    Wait(WaitKind.Async, clock, op, 0f);
                    return;
                // Must stay ahead of the IEnumerator case, because a CustomYieldInstruction is
                // also an IEnumerator and would otherwise be pushed as a nested routine.
                case CustomYieldInstruction custom:
                    if (!custom.keepWaiting)
                    {
                        continue;
                    }

                    Wait(WaitKind.Custom, clock, custom, 0f);
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                // Other yielded values, such as a number, wait one frame like null.
                default:
                    Wait(WaitKind.NextFrame, clock, null, 0f);
                    return;
            }
        }
    }

    private void Wait(WaitKind kind, WorldClock clock, object? target, float resumeAt)
    {
        Kind = kind;
        WaitTarget = target;
        ResumeAt = resumeAt;
        YieldFrame = clock.frameCount;
    }

    private void Finish()
    {
        IsDone = true;
        _stack.Clear();
        Routine = null;
        WaitTarget = null;
        Kind = WaitKind.None;
        // OnFinished clears Scheduler, so a second Finish, as when a routine stops itself and then
        // throws, does not lower the owner's count twice.
        Scheduler?.OnFinished(this);
        var waiters = _waiters;
        _waiters = null;
        if (waiters == null)
        {
            return;
        }

        foreach (var w in waiters)
        {
            // Resuming one waiter runs game code that may stop a later one, so each is checked
            // again before it is resumed.
            if (!w.IsDone && w.Kind == WaitKind.Routine && ReferenceEquals(w.WaitTarget, this) && w.Scheduler is { } s)
            {
                s.Resume(w);
            }
        }
    }

    internal enum WaitKind
    {
        None,
        NextFrame,
        Seconds,
        Realtime,
        EndOfFrame,
        Fixed,
        Routine,
        Async,
        Custom,
    }
}
