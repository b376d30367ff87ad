using System.Diagnostics;
using Orv.Engine;
using Orv.Engine.Hosting;

namespace Orv.Host.Modes;

/// <summary>Paces the headless modes' frames to the wall clock.</summary>
internal static class RealTimePacer
{
    /// <summary>A pacer of <paramref name="frameSeconds"/> per frame on a stopwatch started now, waiting by sleeping.</summary>
    public static FramePacer Start(double frameSeconds)
    {
        var clock = Stopwatch.StartNew();
        return new FramePacer(frameSeconds, () => clock.Elapsed.TotalSeconds, Thread.Sleep);
    }
}
