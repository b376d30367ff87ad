namespace Orv.Engine;

public sealed partial class World
{
    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _lateUpdate = new();
    private readonly List<Behaviour> _fixedUpdate = new();
    private readonly List<Behaviour> _onGui = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Object> _destroyQueue = new();
    private readonly List<(Object Target, float Time)> _delayedDestroys = new();
    private bool _listsDirty;
    private bool _inStep;
    private ContactSystem? _contacts;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsStepping => _inStep;

    /// <summary>Advances the world by one frame of exactly <paramref name="deltaTime"/> seconds of real time.</summary>
    /// <remarks>Order: frame-start event, pending async work, pending starts, fixed steps, UI pass, updates, routines,
    /// late updates, GUI pass, end-of-frame routines, deferred destroys, frame-end event.</remarks>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        AssertOwnerThread();
        if (_inStep)
        {
            throw new InvalidOperationException("a world cannot be stepped from inside its own step");
        }

        _inStep = true;
        var previous = t_current;
        t_current = this;
        try
        {
            FrameStarting?.Invoke();
            Clock.BeginFrame(deltaTime);
            Scenes.RunPendingOperations();
            RunStarts();

            var steps = Clock.TakeFixedSteps();
            for (var s = 0; s < steps; s++)
            {
                Clock.EnterFixedStep();
                RunList(_fixedUpdate, static b => b.CallFixedUpdate());
                (_contacts ??= new ContactSystem(this)).Step(Clock.fixedDeltaTime);
                Routines.RunFixed();
                Clock.ExitFixedStep();
            }

            UiPass?.Invoke();
            RunList(_update, static b => b.CallUpdate());
            Routines.RunFrame();
            RunList(_lateUpdate, static b => b.CallLateUpdate());
            GuiPass?.Invoke();
            RunList(_onGui, static b => b.CallOnGUI());
            Routines.RunEndOfFrame();
            RunDestroys();
            FrameEnded?.Invoke();
            CompactLists();
        }
        finally
        {
            t_current = previous;
            _inStep = false;
        }
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        b.InitTypeInfo();
        var info = b.TypeInfo;
        if (info.HasUpdate)
        {
            _update.Add(b);
        }

        if (info.HasLateUpdate)
        {
            _lateUpdate.Add(b);
        }

        if (info.HasFixedUpdate)
        {
            _fixedUpdate.Add(b);
        }

        if (info.HasOnGui)
        {
            _onGui.Add(b);
        }
    }

    internal void UnregisterBehaviour(Behaviour b)
    {
        _ = b;
        _listsDirty = true;
    }

    internal void QueueStart(Behaviour b)
    {
        if (!b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void RunStarts()
    {
        // Starts requested by other starts run in the same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.IsDestroyed || b.Started)
            {
                b.StartQueued = false;
                continue;
            }

            if (!b.isActiveAndEnabled)
            {
                // Stays queued until enabled again; OnEnable re-queues it.
                b.StartQueued = false;
                continue;
            }

            b.Started = true;
            b.StartQueued = false;
            Invoke(b, static x => x.CallStart());
        }

        _startQueue.Clear();
    }

    private void RunList(List<Behaviour> list, Action<Behaviour> call)
    {
        // Behaviours added during the pass wait for the next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.Started && b.isActiveAndEnabled)
            {
                try
                {
                    call(b);
                }
                catch (Exception e) when (!RethrowExceptions)
                {
                    ReportException(e, b);
                }
            }
        }
    }

    internal void ScheduleDestroy(Object target, float delay)
    {
        AssertOwnerThread();
        if (delay > 0f)
        {
            _delayedDestroys.Add((target, Clock.time + delay));
            return;
        }

        if (!target.IsDestroyPending)
        {
            target.IsDestroyPending = true;
            _destroyQueue.Add(target);
        }
    }

    private void RunDestroys()
    {
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = _delayedDestroys[i];
            if (Clock.time >= at)
            {
                _delayedDestroys.RemoveAt(i);
                ScheduleDestroy(target, 0f);
            }
        }

        // Destroy callbacks may request more destroys; they run in this same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var target = _destroyQueue[i];
            if (!target.IsDestroyed)
            {
                target.DestroyNow();
            }
        }

        _destroyQueue.Clear();
    }

    private void CompactLists()
    {
        if (!_listsDirty)
        {
            return;
        }

        _listsDirty = false;
        _update.RemoveAll(static b => b.IsDestroyed);
        _lateUpdate.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdate.RemoveAll(static b => b.IsDestroyed);
        _onGui.RemoveAll(static b => b.IsDestroyed);
    }
}
