/*
 * Keeps recent frame times in a ring that overwrites the oldest once full, and works out mean,
 * 99th percentile and maximum only when asked.
 */
namespace Orv.Host.Modes;

/// <summary>The last <see cref="Capacity"/> frame work times, summarised on demand.</summary>
internal sealed class FrameTimeWindow
{
    private readonly double[] _ms;
    private readonly double[] _sorted;
    private int _count;
    private int _next;

    public FrameTimeWindow(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _ms = new double[capacity];
        _sorted = new double[capacity];
    }

    public int Capacity => _ms.Length;

    public void Add(double milliseconds)
    {
        // One NaN or infinity would spoil the mean for as long as it stayed in the window.
        if (!double.IsFinite(milliseconds) || milliseconds < 0)
        {
            return;
        }

        _ms[_next] = milliseconds;
        _next = (_next + 1) % _ms.Length;
        _count = Math.Min(_count + 1, _ms.Length);
    }

    public void Clear() => (_count, _next) = (0, 0);

    public FrameTimeSummary Summarise()
    {
        if (_count == 0)
        {
            return FrameTimeSummary.Empty;
        }

        // The filled slots are 0 to _count - 1 before and after the ring wraps; sorting a copy
        // keeps _next on the oldest time.
        Array.Copy(_ms, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        var sum = 0.0;
        for (var i = 0; i < _count; i++)
        {
            sum += _sorted[i];
        }

        // Nearest rank: the smallest time at least 99% of the frames do not exceed.
        var rank = (int)Math.Ceiling(0.99 * _count) - 1;
        // With 100 frames rank is 98, the second longest; with 10 it is 9, the longest.
        return new FrameTimeSummary(_count, sum / _count, _sorted[Math.Clamp(rank, 0, _count - 1)], _sorted[_count - 1]);
    }
}
