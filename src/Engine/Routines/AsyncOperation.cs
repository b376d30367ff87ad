namespace Orv.Engine;

/// <summary>Work that finishes in a later frame (scene loads, bundle asset loads). Routines can yield it.</summary>
/// <remarks>Completion and its event happen on the main thread during a world step.</remarks>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the work is finished.</summary>
    public bool isDone { get; private set; }

    /// <summary>Progress in [0, 1]; 1 when done.</summary>
    public float progress { get; private set; }

    /// <summary>Ordering hint; kept for callers, unused by the engine.</summary>
    public int priority { get; set; }

    /// <summary>When false, a scene load stops at progress 0.9 until set to true.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when done; a handler added after completion runs at once. A cancelled operation keeps
    /// no handler and raises none.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
            {
                value(this);
            }
            else if (!IsCancelled)
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    // Set when the work is dropped before it finished: it never completes, and its handlers are let go.
    internal bool IsCancelled { get; private set; }

    // For work whose owner goes away: it may still finish, but calls nobody.
    internal void DropCompletedHandlers() => _completed = null;

    internal void SetProgress(float value) => progress = Math.Clamp(value, 0f, 1f);

    /// <summary>Drops the work if it is not done yet: it never completes, and its handlers are let go.</summary>
    public void Cancel()
    {
        if (!isDone)
        {
            IsCancelled = true;
            _completed = null;
        }
    }

    /// <summary>Marks the operation finished and raises <see cref="completed"/>.</summary>
    protected internal void Complete()
    {
        if (isDone || IsCancelled)
        {
            return;
        }

        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
