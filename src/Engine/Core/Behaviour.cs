using System.Collections;

namespace Orv.Engine;

/// <summary>A component with lifecycle callbacks, the base of game scripts.</summary>
/// <remarks>Callback order: <see cref="Awake"/> and <see cref="OnEnable"/> when added to an active object;
/// <see cref="Start"/> once, before the first <see cref="FixedUpdate"/> or <see cref="Update"/> (at the next frame
/// when added during a frame); each frame <see cref="FixedUpdate"/> (per fixed step), <see cref="Update"/>, routines,
/// <see cref="LateUpdate"/>, <see cref="OnGUI"/>; <see cref="OnDisable"/> when disabled or deactivated and before
/// <see cref="OnDestroy"/>, which runs at the end of the frame of a destroy request. Main thread only.</remarks>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    private bool _started;
    private bool _enabledCalled;

    internal BehaviourTypeInfo TypeInfo { get; private set; } = BehaviourTypeInfo.None;

    internal bool Awoken { get; private set; }

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            UpdateFrameReady();
        }
    }

    internal bool EnabledCalled
    {
        get => _enabledCalled;
        private set
        {
            _enabledCalled = value;
            UpdateFrameReady();
        }
    }

    /// <summary>Started, enabled and enabled-called in one flag, so a frame pass tests one field (and the destroyed
    /// flag) per behaviour.</summary>
    internal bool FrameReady { get; private set; }

    internal bool StartQueued { get; set; }

    internal int RoutineCount { get; set; }

    /// <summary>Whether the behaviour is enabled; changing it runs <see cref="OnEnable"/> or <see cref="OnDisable"/>.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            UpdateFrameReady();
            if (!gameObject.activeInHierarchy)
            {
                return;
            }

            if (value)
            {
                CallEnable();
            }
            else
            {
                CallDisable();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && EnabledCalled && !IsDestroyed;

    internal World World => gameObject.World;

    /// <summary>Called once when the behaviour first becomes active.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called each time the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once before the behaviour's first per-frame call.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called every frame after all <see cref="Update"/> calls and routines.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called every fixed step.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Immediate-mode GUI pass.</summary>
    protected virtual void OnGUI()
    {
    }

    /// <summary>Called when the behaviour becomes disabled or inactive, and before destruction.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called when the behaviour or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    // The world calls these; overrides stay protected in every assembly.
    internal void CallAwake() => Awake();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnGUI() => OnGUI();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnEnable() => OnEnable();

    internal void CallOnDisable() => OnDisable();

    internal void InitTypeInfo() => TypeInfo = BehaviourTypeInfo.For(GetType());

    private void UpdateFrameReady() => FrameReady = _started && _enabled && _enabledCalled;

    internal void OnBecameActive()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!Awoken)
        {
            Awoken = true;
            World.Invoke(this, static b => b.CallAwake());
            if (IsDestroyed || !gameObject.activeInHierarchy)
            {
                return;
            }
        }

        if (_enabled)
        {
            CallEnable();
        }
    }

    internal void OnBecameInactive()
    {
        if (EnabledCalled)
        {
            CallDisable();
        }

        // Routines end when their object goes inactive, as they do on destruction.
        StopAllCoroutines();
    }

    private void CallEnable()
    {
        if (EnabledCalled)
        {
            return;
        }

        EnabledCalled = true;
        if (!Started)
        {
            World.QueueStart(this);
        }

        World.Invoke(this, static b => b.CallOnEnable());
    }

    private void CallDisable()
    {
        if (!EnabledCalled)
        {
            return;
        }

        EnabledCalled = false;
        World.Invoke(this, static b => b.CallOnDisable());
    }

    internal override void DestroyFromOwner()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (EnabledCalled)
        {
            CallDisable();
        }

        StopAllCoroutines();
        var world = World;
        if (Awoken)
        {
            world.Invoke(this, static b => b.CallOnDestroy());
        }

        world.UnregisterBehaviour(this);
        base.DestroyFromOwner();
    }

    /// <summary>Starts a routine; it runs now up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot start a routine on destroyed '{name}'");
        }

        if (!gameObject.activeInHierarchy)
        {
            throw new InvalidOperationException($"cannot start a routine on inactive '{name}'");
        }

        return World.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine started on this behaviour.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops the routine started from this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine) => World.Routines.Stop(this, routine);

    /// <summary>Stops every routine started on this behaviour.</summary>
    public void StopAllCoroutines()
    {
        if (gameObject is { } go && go.World is { } w)
        {
            w.Routines.StopAll(this);
        }
    }
}
