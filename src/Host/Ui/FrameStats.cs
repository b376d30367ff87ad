namespace Orv.Host.Ui;

/// <summary>Frame times of the last second or so, for the frame-time overlay.</summary>
internal sealed class FrameStats
{
    public const int Window = 60;

    private readonly float[] _times = new float[Window];
    private int _count;
    private int _next;

    public void Add(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            return;
        }

        _times[_next] = seconds;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
    }

    /// <summary>Mean frame time in milliseconds; 0 before any frame.</summary>
    public float AverageMs => _count == 0 ? 0f : Sum() / _count * 1000f;

    /// <summary>Longest frame in the window, in milliseconds.</summary>
    public float WorstMs
    {
        get
        {
            var worst = 0f;
            for (var i = 0; i < _count; i++)
            {
                worst = MathF.Max(worst, _times[i]);
            }

            return worst * 1000f;
        }
    }

    /// <summary>Frames per second over the window; 0 before any frame or when no time passed.</summary>
    public float Fps => _count == 0 || Sum() <= 0f ? 0f : _count / Sum();

    private float Sum()
    {
        var sum = 0f;
        for (var i = 0; i < _count; i++)
        {
            sum += _times[i];
        }

        return sum;
    }
}
