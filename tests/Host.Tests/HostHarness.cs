using Orv.Engine;
using Orv.Host.Ui;
using Orv.OrvMGSDK;

namespace Orv.Host.Tests;

/// <summary>The host app in this process: a fresh session and command core, the start scene in a world, and a
/// headless runner that delivers the host's queue before each frame, as the app's runners do.</summary>
internal sealed class HostHarness : IDisposable
{
    public HostHarness(HostSettings? settings = null)
    {
        ResetProcessState();
        Session = HostSession.Start(settings ?? new HostSettings(), autoAnswer: true);
        Log = MemoryLogSink.Install();
        World = HostScenes.CreateWorld("host-test");
        Session.Attach(World);
        Runner = new HeadlessRunner(World);
        Runner.BeforeStep += _ => Session.Pump();
    }

    public HostSession Session { get; }

    public World World { get; }

    public HeadlessRunner Runner { get; }

    public MemoryLogSink Log { get; }

    public void Step(int frames = 1) => Runner.Run(frames);

    /// <summary>Loads a game (the channel then accepts requests) and runs the frames its acknowledgement takes.</summary>
    public void LoadGame()
    {
        Session.LoadGame(Path.Combine(Path.GetTempPath(), "orv-host-tests", "no-such-game"));
        Step(2);
    }

    public IEnumerable<TrafficEntry> Calls(string call) => Session.Traffic.Where(e => e.Call == call);

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        ResetProcessState();
    }

    /// <summary>The runtime's command core and the host's session are per process; every test starts them afresh.</summary>
    public static void ResetProcessState()
    {
        RuntimeSingletons.ResetForTests();
        HostSession.ResetForTests();
    }
}
