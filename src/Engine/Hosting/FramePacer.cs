namespace Orv.Engine.Hosting;

/// <summary>Keeps frames to real time: after each frame it waits out what is left of the frame's share, and after a
/// stall it starts the pace again rather than racing to catch up.</summary>
/// <remarks>The clock and the wait are parameters, so a test paces with a manual clock and no real waiting.</remarks>
public sealed class FramePacer
{
    private readonly double _frameSeconds;
    private readonly Func<double> _clock;
    private readonly Action<TimeSpan> _wait;
    private readonly double _origin;
    private double _next;

    /// <summary>Creates a pacer of <paramref name="frameSeconds"/> per frame, starting now.</summary>
    /// <param name="frameSeconds">Real seconds each frame should take.</param>
    /// <param name="clock">Real seconds from any fixed origin.</param>
    /// <param name="wait">Blocks for the time given.</param>
    /// <param name="maxLagSeconds">How far behind the pace may fall before it starts again from now.</param>
    public FramePacer(double frameSeconds, Func<double> clock, Action<TimeSpan> wait, double maxLagSeconds = 0.25)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(wait);
        _frameSeconds = frameSeconds;
        _clock = clock;
        _wait = wait;
        MaxLagSeconds = maxLagSeconds;
        _origin = clock();
    }

    /// <summary>How far behind the pace may fall before it starts again from now.</summary>
    public double MaxLagSeconds { get; }

    /// <summary>Call after each frame: waits until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        _next += _frameSeconds;
        var now = _clock() - _origin;
        var wait = _next - now;
        if (wait > 0)
        {
            _wait(TimeSpan.FromSeconds(wait));
        }
        else if (wait < -MaxLagSeconds)
        {
            _next = now;
        }
    }
}
