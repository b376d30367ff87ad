using System.Runtime.CompilerServices;
using Orv.Host.Session;
using Orv.OrvMGSDK;

namespace Orv.Host.Tests.Session;

/// <summary>A real game leaks its destroyed domain through one holder at a time; the leak report, walking a snapshot
/// of this process's heap, has to name that holder.</summary>
public sealed class LeakReportTests
{
    private static readonly TimeSpan ReportTimeout = TimeSpan.FromSeconds(120);

    private static string LeakGame { get; } = Path.Combine(AppContext.BaseDirectory, "games", "LeakGame");

    // Host-side holders: a static field of a host type and a cache keyed by type, as careless host code has them.
    private static object? s_kept;
    private static readonly Dictionary<Type, string> s_typeCache = new();

    public static TheoryData<string, string> Holders => new()
    {
        { "static", "is held by a static field of a host type (Orv.Host.Tests.Session.LeakReportTests.s_kept)" },
        { "cache", "is held by a cache (System.Collections.Generic.Dictionary<System.Type, System.String> in static field Orv.Host.Tests.Session.LeakReportTests.s_typeCache)" },
        { "event", "is held by an event subscription (Orv.Engine.Application.logMessageReceived)" },
        { "thread", "is held by a running thread (" },
        { "timer", "is held by a timer (System.Threading.TimerQueueTimer" },
        { "routine", "is held by a routine host (Framework.CoroutineMono runs a routine of the game)" },
        { "handle", "is held by a GC handle (strong)" },
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public void The_report_names_the_holder_of_a_leaked_domain(string holder, string expected)
    {
        using var h = new HostHarness();
        h.Step();
        h.Session.LoadGame(LeakGame);
        h.Step(5);
        Assert.Contains(h.Log.Messages, m => m == "LeakGame Main");
        WeakReference leaks;
        using (h.World.Enter())
        {
            leaks = Leak(holder);
        }

        try
        {
            h.Session.DestroyGame();
            h.Step(HostSession.DomainCheckDelayFrames + 3);
            Assert.Contains(h.Log.Messages, m => m.StartsWith("script domain not collected: " + LeakGame, StringComparison.Ordinal));

            var report = AwaitReport(h);
            Assert.True(report.StartsWith(DomainLeakReport.Prefix + LeakGame + " ", StringComparison.Ordinal), report);
            Assert.True(report.Contains(expected, StringComparison.Ordinal), report);
            Assert.True(report.Contains("LeakGame.", StringComparison.Ordinal), report);

            // The window shows it too, over the game, not only in the log.
            h.Step();
            var banner = h.PanelLabelsIn(h.View.Layout.Viewport);
            Assert.Equal("a destroyed game is still in memory (free the holder in Quit)", banner[0]);
            var shown = string.Concat(banner.Skip(1));
            Assert.True(shown == report || shown.EndsWith('…') && report.StartsWith(shown[..^1], StringComparison.Ordinal), shown);
        }
        finally
        {
            Release(leaks);
        }

        // Once the holder lets go, the domain is really collected: the report named the only thing keeping it.
        Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(10), "the domain stayed alive after its holder let go");
    }

    [Fact]
    public void A_game_that_leaks_nothing_gets_no_report()
    {
        using var h = new HostHarness();
        h.Step();
        h.Session.LoadGame(LeakGame);
        h.Step(5);
        h.Session.DestroyGame();
        h.Step(HostSession.DomainCheckDelayFrames + 3);

        Assert.True(h.Session.LeakReportsDone.IsCompleted);
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith(DomainLeakReport.Prefix, StringComparison.Ordinal));
    }

    private static string AwaitReport(HostHarness h)
    {
        Assert.True(h.Session.LeakReportsDone.Wait(ReportTimeout), "the leak report did not finish in time");
        h.Step();
        return Assert.Single(h.Log.Messages, m => m.StartsWith(DomainLeakReport.Prefix, StringComparison.Ordinal));
    }

    // Only a weak reference to the game's type stays here, so this test holds nothing of the domain itself.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Leak(string holder)
    {
        var domain = ILRuntimeGameLauncher.Current.Domain!;
        var leaks = domain.LoadedTypes["LeakGame.Leaks"];
        switch (holder)
        {
            case "static":
                s_kept = domain.Invoke("LeakGame.Leaks", "MakePet", null);
                break;
            case "cache":
                s_typeCache[domain.LoadedTypes["LeakGame.Pet"]] = "pet";
                break;
            default:
                domain.Invoke("LeakGame.Leaks", "Start", null, holder);
                break;
        }

        return new WeakReference(leaks);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Release(WeakReference leaks)
    {
        s_kept = null;
        s_typeCache.Clear();
        if (leaks.Target is Type type)
        {
            type.GetMethod("Release")!.Invoke(null, null);
        }
    }
}
