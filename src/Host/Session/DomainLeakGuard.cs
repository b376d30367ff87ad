using System.Globalization;
using System.Runtime.CompilerServices;
using Orv.Engine;
using Orv.OrvMGSDK;
using Orv.Scripting;

namespace Orv.Host.Session;

/// <summary>Catches a game that leaks the day it leaks: every script domain a destroy disposed is checked a few frames
/// later, and one still alive after a bounded number of collections gets one warning naming its directory, followed
/// by a leak report naming what holds it.</summary>
/// <remarks>Each disposed domain is tracked on its own until it is collected or reported, so a burst of loads and
/// destroys is checked domain by domain. Only weak references are held. Main thread only; the reports are made one
/// after another on a worker thread and logged at the end of a later frame.</remarks>
internal sealed class DomainLeakGuard
{
    /// <summary>Frames to wait after a destroy before the check.</summary>
    public const int CheckDelayFrames = 3;

    /// <summary>Collections a disposed domain gets to die before it is reported.</summary>
    public const int MaxCollections = 10;

    /// <summary>Reports waiting or running at most; a leak past that gets its warning only.</summary>
    public const int MaxPendingReports = 4;

    private readonly List<Tracked> _tracked = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _finishedReports = new();
    private Task _reports = Task.CompletedTask;
    private int _pendingReports;

    /// <summary>The last leak report logged, for the window's banner; none before the first.</summary>
    public string? LastReport { get; private set; }

    /// <summary>Completes when every report started so far is written (its line is logged at the next frame end).</summary>
    internal Task ReportsDone => _reports;

    /// <summary>The launcher's record of the domain it disposed last; read before a destroy is delivered.</summary>
    public static WeakReference? LastDisposed() => (ILRuntimeGameLauncher.Instance() as ILRuntimeGameLauncher)?.LastDisposedDomain;

    /// <summary>After a destroy was delivered: tracks the domain it disposed, if it disposed one (the launcher's
    /// record differs from <paramref name="before"/>).</summary>
    public void NoteDestroy(WeakReference? before, int currentFrame)
    {
        if (ILRuntimeGameLauncher.Instance() is not ILRuntimeGameLauncher launcher
            || launcher.LastDisposedDomain is not { } handle
            || ReferenceEquals(handle, before))
        {
            return;
        }

        _tracked.Add(new Tracked([.. launcher.LastDisposedContexts], launcher.LastDisposedGamePath ?? "?", currentFrame + CheckDelayFrames));
    }

    /// <summary>At the end of frame <paramref name="frame"/>: checks the domains due by then.</summary>
    public void CheckDue(int frame)
    {
        while (_finishedReports.TryDequeue(out var line))
        {
            Debug.LogWarning(line);
            LastReport = line;
        }

        if (_tracked.Count == 0 || _tracked[0].DueFrame > frame)
        {
            return;
        }

        var due = _tracked.TakeWhile(t => t.DueFrame <= frame).ToList();
        _tracked.RemoveRange(0, due.Count);

        // One bounded wait for all of them: a burst of leaks costs the collections of one.
        if (WaitForAll(due))
        {
            return;
        }

        foreach (var t in due.Where(t => t.Contexts.Any(c => c.IsAlive)))
        {
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
                $"script domain not collected: {t.GamePath} (still alive after {MaxCollections} collections: something keeps its objects, delegates or types)"));
            StartReport(t);
        }
    }

    private void StartReport(Tracked leaked)
    {
        if (Volatile.Read(ref _pendingReports) >= MaxPendingReports || DomainLeakReport.Capture(leaked.Contexts, leaked.GamePath) is not { } suspect)
        {
            return;
        }

        Interlocked.Increment(ref _pendingReports);
        _reports = _reports.ContinueWith(_ =>
        {
            _finishedReports.Enqueue(DomainLeakReport.Write(suspect));
            Interlocked.Decrement(ref _pendingReports);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool WaitForAll(List<Tracked> due) => ScriptDomain.WaitForUnload(due.SelectMany(t => t.Contexts), MaxCollections);

    private readonly record struct Tracked(WeakReference[] Contexts, string GamePath, int DueFrame);
}
