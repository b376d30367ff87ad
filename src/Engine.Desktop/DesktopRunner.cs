using Orv.Engine.Hosting;
using Raylib_cs;

namespace Orv.Engine.Desktop;

/// <summary>Drives a world from a Raylib window: feeds its input, steps it once per window frame, then draws its
/// cameras, mesh renderers, canvases and GUI commands into its viewport, and an overlay world over the whole window.</summary>
/// <remarks>One window per process: it opens on the first <see cref="Run"/> or <see cref="Open"/> and, once closed,
/// cannot open again. Call from the main thread only.</remarks>
public sealed partial class DesktopRunner : IFrameDriver
{
    private World? _nextWorld;
    private IDeltaPolicy _delta;
    private SceneRenderer? _scene;
    private GuiRenderer? _gui;
    private UiRenderer? _ui;
    private string? _screenshotRequest;
    private bool _stopRequested;
    private readonly PointerGate _gameGate = new();
    private readonly PointerGate _overlayGate = new();

    /// <summary>Creates a runner with <paramref name="settings"/>.</summary>
    public DesktopRunner(DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.Height);
        Settings = settings;
        _delta = CreateDeltaPolicy(settings);
    }

    /// <summary>True when a window can be opened: a display exists and this process has not closed its window.</summary>
    public static bool CanOpenWindow => RaylibWindow.IsOpen || (RaylibWindow.DisplayAvailable && !RaylibWindow.WasClosed);

    /// <summary>The runner's settings.</summary>
    public DesktopSettings Settings { get; }

    /// <summary>The world being driven, while the runner is open (during <see cref="Run"/>, or from <see cref="Open"/> to <see cref="Close()"/>).</summary>
    public World? World { get; private set; }

    World IFrameDriver.World => World ?? throw new InvalidOperationException("the runner is not open");

    /// <summary>Decides each frame's delta; a fresh one for each run.</summary>
    public IDeltaPolicy DeltaPolicy => _delta;

    /// <summary>Frames run by the current or last <see cref="Run"/>.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Called before each step (host traffic and the like), with the world about to be stepped.</summary>
    public event Action<World>? BeforeStep;

    /// <summary>Steps the driven world in the runner's place, when set: the runner then feeds that world no input and
    /// leaves its deltas to this (a replay steps its world by the recorded ones); a <see cref="SwitchTo"/> made in it
    /// takes effect for that frame's drawing. The overlay is stepped as usual.</summary>
    public Action<World>? StepWorld { get; set; }

    /// <summary>Ends the run after the current frame (its screenshot, if any, is of that frame).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Drives <paramref name="world"/> instead from the next frame on.</summary>
    public void SwitchTo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _nextWorld = world;
    }

    /// <summary>Writes a PNG of the next drawn frame to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotRequest = Path.GetFullPath(path);
    }

    /// <summary>Opens the window (or reuses it) and drives <paramref name="world"/> until the frame limit, a stop
    /// request or the user closing the window.</summary>
    public DesktopExitReason Run(World world)
    {
        Open(world);
        var reason = DesktopExitReason.WindowClosed;
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    reason = DesktopExitReason.WindowClosed;
                    break;
                }

                Step();
                if (IsLastFrame)
                {
                    reason = _stopRequested ? DesktopExitReason.StopRequested : DesktopExitReason.FrameLimitReached;
                    break;
                }
            }
        }
        finally
        {
            Close(reason);
        }

        return reason;
    }

    /// <summary>Opens the window (or reuses it) to drive <paramref name="world"/> frame by frame with <see cref="Step"/>.</summary>
    public void Open(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (World != null)
        {
            throw new InvalidOperationException("this runner is already running");
        }

        RaylibWindow.Open(Settings);
        World = world;
        FrameCount = 0;
        _stopRequested = false;
        _delta = CreateDeltaPolicy(Settings);
        _scene = new SceneRenderer();
        _gui = new GuiRenderer(Settings.FontPath);
        _ui = new UiRenderer(_gui);
    }

    /// <summary>Runs one window frame: input, <see cref="BeforeStep"/>, the step, then the drawing (and a requested
    /// screenshot; the settings' screenshot too when this is the last frame).</summary>
    public void Step()
    {
        if (World == null || _scene == null || _gui == null || _ui == null)
        {
            throw new InvalidOperationException("the runner is not open");
        }

        if (_nextWorld != null)
        {
            World = _nextWorld;
            _nextWorld = null;
        }

        var current = World;
        var overlay = Overlay is { IsDisposed: false } o ? o : null;
        var window = (x: Math.Max(1, Raylib.GetScreenWidth()), y: Math.Max(1, Raylib.GetScreenHeight()));
        var view = ApplyScreens(current, overlay, window.x, window.y, ViewportLayout);
        ViewportRect = new Rect(view.x, view.y, view.width, view.height);
        var input = InputPump.Read();
        _gameGate.Bounds = ViewportRect;
        if (StepWorld == null)
        {
            InputPump.Feed(InputState.Of(current), input, new Vector2(view.x, view.y), _gameGate);
        }

        GuiCommandList.Of(current).LayoutFont = _gui.DefaultFont;
        if (overlay != null)
        {
            InputPump.Feed(InputState.Of(overlay), input, Vector2.zero, _overlayGate);
            GuiCommandList.Of(overlay).LayoutFont = _gui.DefaultFont;
        }

        BeforeStep?.Invoke(current);
        var delta = _delta.NextDeltaTime();
        if (StepWorld is { } step)
        {
            step(current);

            // A world switched to while stepping is drawn at once: the stepper may have disposed the one it left.
            if (_nextWorld != null)
            {
                World = current = _nextWorld;
                _nextWorld = null;
            }
        }
        else
        {
            current.Step(delta);
        }

        overlay?.Step(delta);
        FrameCount++;

        Raylib.BeginDrawing();
        DrawGame(current, view, window);
        if (overlay != null)
        {
            _ui.Draw(overlay, window.y);
            _gui.Draw(GuiCommandList.Of(overlay).Commands);
        }

        if (_screenshotRequest is { } requested)
        {
            _screenshotRequest = null;
            Screenshot.Write(requested);
        }

        if (IsLastFrame && Settings.ScreenshotPath != null)
        {
            Screenshot.Write(Settings.ScreenshotPath);
        }

        Raylib.EndDrawing();
    }

    /// <summary>Ends a run begun with <see cref="Open"/>; the window stays open when the settings keep it.</summary>
    public void Close() => Close(DesktopExitReason.StopRequested);

    /// <summary>The delta policy of a run with <paramref name="settings"/>: the fixed delta when one is set, else the
    /// measured frame time, clamped.</summary>
    internal static IDeltaPolicy CreateDeltaPolicy(DesktopSettings settings) => settings.FixedDeltaTime is { } fixedDelta
        ? new FixedDeltaPolicy(fixedDelta)
        : new MeasuredDeltaPolicy(Raylib.GetFrameTime, settings.TargetFps > 0 ? 1f / settings.TargetFps : 1f / 60f, settings.MaxDeltaTime);

    private bool IsLastFrame => _stopRequested || (Settings.FrameLimit is { } limit && FrameCount >= limit);

    private void Close(DesktopExitReason reason)
    {
        ReleaseTarget();
        _ui?.Dispose();
        _ui = null;
        _gui?.Dispose();
        _scene?.Dispose();
        _gui = null;
        _scene = null;
        World = null;
        if (reason == DesktopExitReason.WindowClosed || !Settings.KeepWindowOpen)
        {
            RaylibWindow.Close();
        }
    }
}
