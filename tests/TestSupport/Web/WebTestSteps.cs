using System.Diagnostics;

using Orv.Engine;

namespace Orv.TestSupport.Web;

/// <summary>Steps a world frame by frame until a condition holds; network work runs on other threads, so the bound is
/// real time, and the test fails instead of hanging.</summary>
public static class WebTestSteps
{
    public static void StepUntil(World world, Func<bool> done, double seconds = 10, float dt = 0.02f)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"condition not met within {seconds} s of frames");
            }
            world.Step(dt);
            Thread.Yield();
        }
    }

    /// <summary>Waits, without stepping, until the transfers have ended on their own threads.</summary>
    public static void WaitForTransfers(params WebRequest[] requests) => WaitUntil(() => requests.All(r => r.TransferEnded));

    /// <summary>Waits, without stepping, until another thread has made <paramref name="done"/> true.</summary>
    public static void WaitUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"condition not met within {seconds} s");
            }
            Thread.Yield();
        }
    }

    /// <summary>Whether <paramref name="task"/> ends within <paramref name="seconds"/> (waits off the frame loop).</summary>
    public static bool EndsWithin(Task task, double seconds) =>
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(seconds));
}
