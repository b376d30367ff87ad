using Raylib_cs;

namespace Orv.Engine.Desktop;

/// <summary>Drives a world from a Raylib window: feeds its input, steps it once per window frame, then draws its
/// cameras, mesh renderers, canvases and GUI commands.</summary>
/// <remarks>One window per process: it opens on the first <see cref="Run"/> and, once closed, cannot open again.
/// Call from the main thread only.</remarks>
public sealed class DesktopRunner
{
    private World? _nextWorld;
    private string? _screenshotRequest;
    private bool _stopRequested;

    /// <summary>Creates a runner with <paramref name="settings"/>.</summary>
    public DesktopRunner(DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.Height);
        Settings = settings;
    }

    /// <summary>True when a window can be opened: a display exists and this process has not closed its window.</summary>
    public static bool CanOpenWindow => RaylibWindow.IsOpen || (RaylibWindow.DisplayAvailable && !RaylibWindow.WasClosed);

    /// <summary>The runner's settings.</summary>
    public DesktopSettings Settings { get; }

    /// <summary>The world being driven, while <see cref="Run"/> runs.</summary>
    public World? World { get; private set; }

    /// <summary>Frames run by the current or last <see cref="Run"/>.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Called before each step (host traffic and the like), with the world about to be stepped.</summary>
    public event Action<World>? BeforeStep;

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
        ArgumentNullException.ThrowIfNull(world);
        if (World != null)
        {
            throw new InvalidOperationException("this runner is already running");
        }

        RaylibWindow.Open(Settings);
        World = world;
        FrameCount = 0;
        _stopRequested = false;
        var reason = DesktopExitReason.WindowClosed;
        var scene = new SceneRenderer();
        var gui = new GuiRenderer(Settings.FontPath);
        var ui = new UiRenderer(gui);
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    reason = DesktopExitReason.WindowClosed;
                    break;
                }

                if (_nextWorld != null)
                {
                    World = _nextWorld;
                    _nextWorld = null;
                }

                var current = World!;
                StepOnce(current);
                FrameCount++;

                var last = _stopRequested || (Settings.FrameLimit is { } limit && FrameCount >= limit);
                Raylib.BeginDrawing();
                scene.Draw(current);
                ui.Draw(current);
                gui.Draw(GuiCommandList.Of(current).Commands);
                if (_screenshotRequest is { } requested)
                {
                    _screenshotRequest = null;
                    Screenshot.Write(requested);
                }

                if (last && Settings.ScreenshotPath != null)
                {
                    Screenshot.Write(Settings.ScreenshotPath);
                }

                Raylib.EndDrawing();
                if (last)
                {
                    reason = _stopRequested ? DesktopExitReason.StopRequested : DesktopExitReason.FrameLimitReached;
                    break;
                }
            }
        }
        finally
        {
            ui.Dispose();
            gui.Dispose();
            scene.Dispose();
            World = null;
            if (reason == DesktopExitReason.WindowClosed || !Settings.KeepWindowOpen)
            {
                RaylibWindow.Close();
            }
        }

        return reason;
    }

    private void StepOnce(World world)
    {
        Screen.SetSize(world, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        InputPump.Feed(InputState.Of(world));
        BeforeStep?.Invoke(world);
        world.Step(DeltaTime());
    }

    private float DeltaTime()
    {
        if (Settings.FixedDeltaTime is { } fixedDelta)
        {
            return fixedDelta;
        }

        var dt = Raylib.GetFrameTime();
        if (FrameCount == 0 || !(dt > 0f))
        {
            // The first frame has no measured time yet.
            dt = Settings.TargetFps > 0 ? 1f / Settings.TargetFps : 1f / 60f;
        }

        return Math.Min(dt, Settings.MaxDeltaTime);
    }
}
