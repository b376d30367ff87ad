using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Host.Session;
using Orv.Host.Traffic;
using Orv.Host.Ui;
using Orv.OrvMGSDK;

namespace Orv.Host.Tests;

/// <summary>The host app in this process: a fresh session and command core, the start scene in a world, the window's
/// panel world beside it, and headless runners that deliver the host's queue before each frame and step the panels
/// after the game, as the window does.</summary>
internal sealed class HostHarness : IDisposable
{
    private static readonly TimeSpan ReportWait = TimeSpan.FromMinutes(2);

    public HostHarness(HostSettings? settings = null)
    {
        ResetProcessState();
        Session = HostSession.Start(settings ?? new HostSettings(), autoAnswer: true);
        Log = MemoryLogSink.Install();
        World = HostScenes.CreateWorld("host-test");
        Session.Attach(World);
        Runner = new HeadlessRunner(World);
        Runner.BeforeStep += _ => Session.Pump();
        Book = new LogBook();
        Debug.AddSink(Book);
        Panels = HostScenes.CreatePanelWorld(Book, Copied.Add);
        PanelRunner = new HeadlessRunner(Panels);
    }

    /// <summary>The window's panels (their screen is the window).</summary>
    public World Panels { get; }

    public HeadlessRunner PanelRunner { get; }

    /// <summary>The engine log as the log panel keeps it.</summary>
    public LogBook Book { get; }

    /// <summary>What the panels put on the clipboard.</summary>
    public List<string> Copied { get; } = new();

    public HostView View => HostView.In(Panels);

    public HostSession Session { get; }

    public World World { get; }

    public HeadlessRunner Runner { get; }

    public MemoryLogSink Log { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runner.Step();
            PanelRunner.Step();
        }
    }

    /// <summary>Loads a game that does nothing but log (the channel then accepts requests) and runs the frames its
    /// acknowledgement takes.</summary>
    public void LoadGame()
    {
        Session.LoadGame(TestGame("LeakGame"));
        Step(2);
    }

    /// <summary>The captioned button of the panels' last frame (a leading "> " marker ignored).</summary>
    public GuiCommand PanelButton(string caption) => GuiCommandList.Of(Panels).Commands
        .Single(c => c.Kind == GuiCommandKind.Button && c.Text.TrimStart('>', ' ') == caption);

    /// <summary>Presses over the captioned button of the panels' last frame and runs the frames a command needs to
    /// go and come back.</summary>
    public void ClickPanel(string caption, int frames = 5) => ClickPanelAt(PanelButton(caption).Rect.center, frames);

    /// <summary>Presses at a window point on the next frame and runs <paramref name="frames"/> frames.</summary>
    public void ClickPanelAt(Vector2 point, int frames = 5)
    {
        new ScriptedInput().Click(point, Panels.Clock.frameCount + 1).AttachTo(Panels);
        Step(frames);
    }

    /// <summary>The panels' text labels of the last frame inside <paramref name="area"/>, top to bottom.</summary>
    public IReadOnlyList<string> PanelLabelsIn(Rect area) => [.. GuiCommandList.Of(Panels).Commands
        .Where(c => c.Kind == GuiCommandKind.Label && area.Contains(c.Rect.center))
        .OrderBy(c => c.Rect.y)
        .Select(c => c.Text)];

    /// <summary>The object named <paramref name="name"/> in the game's world, or none.</summary>
    public GameObject? Find(string name)
    {
        using (World.Enter())
        {
            return GameObject.Find(name);
        }
    }

    /// <summary>A packed game the tests' build copied beside them (LeakGame, ThrowingMainGame).</summary>
    public static string TestGame(string name) => Path.Combine(AppContext.BaseDirectory, "games", name);

    public IEnumerable<TrafficEntry> Calls(string call) => Session.Traffic.Where(e => e.Call == call);

    public void Dispose()
    {
        // A leak report a test started ends before the next test: its heap snapshot stops this whole process while
        // it is taken, which a later test would meet as a stall.
        Session.LeakReportsDone.Wait(ReportWait);
        World.Dispose();
        Panels.Dispose();
        Debug.RemoveSink(Book);
        Log.Dispose();
        ResetProcessState();
    }

    /// <summary>The runtime's command core and the host's session are per process; every test starts them afresh.</summary>
    public static void ResetProcessState()
    {
        RuntimeState.StartFresh();
        HostSession.ResetForTests();
    }
}
