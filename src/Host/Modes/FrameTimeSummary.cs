namespace Orv.Host.Modes;

/// <summary>Work time per frame over a window of frames (the wait for the next frame not counted).</summary>
/// <param name="Count">Frames in the window.</param>
/// <param name="AverageMs">Mean, in milliseconds.</param>
/// <param name="P99Ms">99th percentile, in milliseconds.</param>
/// <param name="MaxMs">Longest, in milliseconds.</param>
internal sealed record FrameTimeSummary(int Count, double AverageMs, double P99Ms, double MaxMs)
{
    public static readonly FrameTimeSummary Empty = new(0, 0, 0, 0);
}
