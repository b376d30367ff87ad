namespace Orv.Engine;

/// <summary>A running tween; configure it fluently, kill it, or wait for its completion callback.</summary>
public abstract class Tweener
{
    private TweenCallback? _onComplete;
    private bool _started;

    private protected Tweener(float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration cannot be negative.");
        }

        Duration = duration;
    }

    /// <summary>Seconds of game time from start to end.</summary>
    public float Duration { get; }

    /// <summary>Seconds of game time advanced so far (at most <see cref="Duration"/>).</summary>
    public float Elapsed { get; private set; }

    /// <summary>The easing curve.</summary>
    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween reached its end value by running or by <c>Kill(true)</c>.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Sets the callback run once when the tween completes (replacing an earlier one).</summary>
    public Tweener OnComplete(TweenCallback? action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Sets the easing curve.</summary>
    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs the callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Finish();
            return;
        }

        IsActive = false;
        _onComplete = null;
    }

    /// <summary>The eased progress for a linear progress <paramref name="t"/> in [0, 1].</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
            _ => t,
        };
    }

    internal void Advance(float deltaTime)
    {
        if (!IsActive)
        {
            return;
        }

        EnsureStarted();
        Elapsed = MathF.Min(Duration, Elapsed + deltaTime);
        if (Elapsed >= Duration)
        {
            Finish();
            return;
        }

        Apply(Evaluate(Ease, Elapsed / Duration));
    }

    /// <summary>The callbacks this tween holds (getter, setter, completion), for callers that must drop
    /// every tween of some code (a game being unloaded).</summary>
    public IEnumerable<Delegate> Callbacks
    {
        get
        {
            foreach (var d in ValueCallbacks())
            {
                yield return d;
            }

            if (_onComplete != null)
            {
                yield return _onComplete;
            }
        }
    }

    private protected abstract IEnumerable<Delegate> ValueCallbacks();

    private protected abstract void CaptureStart();

    private protected abstract void Apply(float easedProgress);

    private void EnsureStarted()
    {
        if (!_started)
        {
            _started = true;
            CaptureStart();
        }
    }

    private void Finish()
    {
        EnsureStarted();
        Elapsed = Duration;
        IsActive = false;
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        Apply(1f);
        callback?.Invoke();
    }
}
