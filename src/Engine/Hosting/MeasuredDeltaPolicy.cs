namespace Orv.Engine.Hosting;

/// <summary>The measured time of the last frame, clamped so a stall (a window drag, a breakpoint) does not jump the
/// game; the first frame, which has no measurement yet, and a bad measurement take a default.</summary>
public sealed class MeasuredDeltaPolicy : IDeltaPolicy
{
    private readonly Func<float> _measure;
    private bool _measured;

    /// <summary>Creates a policy reading the last frame's seconds from <paramref name="measure"/>.</summary>
    /// <param name="measure">The real seconds the last frame took.</param>
    /// <param name="defaultDelta">The delta of the first frame and of a frame measured as zero or less.</param>
    /// <param name="maxDelta">The largest delta given.</param>
    public MeasuredDeltaPolicy(Func<float> measure, float defaultDelta, float maxDelta)
    {
        ArgumentNullException.ThrowIfNull(measure);
        _measure = measure;
        DefaultDelta = defaultDelta;
        MaxDelta = maxDelta;
    }

    /// <summary>The delta of the first frame and of a bad measurement.</summary>
    public float DefaultDelta { get; }

    /// <summary>The largest delta given.</summary>
    public float MaxDelta { get; }

    /// <inheritdoc/>
    public float NextDeltaTime()
    {
        var dt = _measure();
        if (!_measured || !(dt > 0f))
        {
            dt = DefaultDelta;
        }

        _measured = true;
        return Math.Min(dt, MaxDelta);
    }
}
