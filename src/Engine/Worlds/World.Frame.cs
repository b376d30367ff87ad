using System.Runtime.InteropServices;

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
                RunList<FixedUpdatePhase>(_fixedUpdate);
                _contacts?.Step(Clock.fixedDeltaTime);
                Routines.RunFixed();
                Clock.ExitFixedStep();
            }

            UiPass?.Invoke();
            RunList<UpdatePhase>(_update);
            Routines.RunFrame();
            RunList<LateUpdatePhase>(_lateUpdate);
            GuiPass?.Invoke();
            RunList<OnGuiPhase>(_onGui);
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

    /// <summary>A collider or body joins the world's contact step (which exists from the first one on).</summary>
    internal void RegisterContactMember(Component c) => (_contacts ??= new ContactSystem(this)).Register(c);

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

    // Generic over a struct phase so each pass is compiled with its callback inlined: one virtual call per behaviour,
    // no delegate in between. The try sits outside the loop (code in a protected region keeps its locals in memory)
    // and the pass resumes after the behaviour that threw.
    private void RunList<TPhase>(List<Behaviour> list)
        where TPhase : struct, IPhase
    {
        // Behaviours added during the pass wait for the next frame: they land past the span taken now (lists only
        // shrink in CompactLists, after every pass), so the span stays what the pass started with.
        var pass = CollectionsMarshal.AsSpan(list);
        var at = 0;
        while (at < pass.Length)
        {
            try
            {
                RunFrom<TPhase>(pass, ref at);
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                ReportException(e, pass[at]);
                at++;
            }
        }
    }

    // Leaves the index of the behaviour being called in 'at', so a failure names the one that threw.
    private static void RunFrom<TPhase>(Span<Behaviour> pass, ref int at)
        where TPhase : struct, IPhase
    {
        for (var i = at; i < pass.Length; i++)
        {
            var b = pass[i];
            if (b.FrameReady && !b.IsDestroyed)
            {
                at = i;
                default(TPhase).Call(b);
            }
        }

        at = pass.Length;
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

    private interface IPhase
    {
        void Call(Behaviour b);
    }

    private struct UpdatePhase : IPhase
    {
        public readonly void Call(Behaviour b) => b.CallUpdate();
    }

    private struct LateUpdatePhase : IPhase
    {
        public readonly void Call(Behaviour b) => b.CallLateUpdate();
    }

    private struct FixedUpdatePhase : IPhase
    {
        public readonly void Call(Behaviour b) => b.CallFixedUpdate();
    }

    private struct OnGuiPhase : IPhase
    {
        public readonly void Call(Behaviour b) => b.CallOnGUI();
    }
}
