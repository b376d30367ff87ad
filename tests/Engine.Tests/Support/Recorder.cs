/*
 * Lets tests check callback order and failures: each lifecycle override goes through Add, and
 * Start, Update and OnDestroy then run an optional hook. Because Add may throw first, a callback
 * named in ThrowIn never reaches its hook.
 */
namespace Orv.Engine.Tests.Support;

/// <summary>A behaviour that writes "name.Callback" for every lifecycle callback into a shared list.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so callbacks of different objects interleave in one list; entries last until a
    /// caller clears them.
    /// </summary>
    public static readonly List<string> Events = new();

    public Action<Recorder>? OnUpdateAction;
    public Action<Recorder>? OnStartAction;
    public Action<Recorder>? OnDestroyAction;

    /// <summary>A callback name ("Update", "OnGUI", ...) that throws after it was recorded.</summary>
    public string? ThrowIn;

    private void Add(string what)
    {
        // The entry is added before the throw, so a failing callback still shows up.
        Events.Add($"{name}.{what}");
        if (what == ThrowIn)
        {
            throw new InvalidOperationException($"{name} failed in {what}");
        }
    }

    protected override void Awake() => Add("Awake");

    protected override void OnEnable() => Add("OnEnable");

    protected override void Start()
    {
        Add("Start");
        OnStartAction?.Invoke(this);
    }

    protected override void Update()
    {
        Add("Update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void LateUpdate() => Add("LateUpdate");

    protected override void FixedUpdate() => Add("FixedUpdate");

    protected override void OnGUI() => Add("OnGUI");

    protected override void OnDisable() => Add("OnDisable");

    protected override void OnDestroy()
    {
        Add("OnDestroy");
        OnDestroyAction?.Invoke(this);
    }
}
