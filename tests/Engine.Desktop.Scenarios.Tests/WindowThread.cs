using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Orv.Engine.Desktop.Scenarios.Tests;

/// <summary>The one thread that opens and drives this process's window: a Raylib window answers only the thread that
/// opened it, and tests may run on any.</summary>
internal static class WindowThread
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);
    private static readonly BlockingCollection<Action> Work = StartThread();

    /// <summary>Runs <paramref name="action"/> on the window thread and rethrows what it threw.</summary>
    public static void Run(Action action)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });

        if (!done.Wait(HangGuard))
        {
            throw new TimeoutException($"the window thread did not finish within {HangGuard.TotalSeconds} s");
        }

        failure?.Throw();
    }

    private static BlockingCollection<Action> StartThread()
    {
        var work = new BlockingCollection<Action>();
        var thread = new Thread(() =>
        {
            foreach (var action in work.GetConsumingEnumerable())
            {
                action();
            }
        })
        { IsBackground = true, Name = "window" };
        thread.Start();
        return work;
    }
}
