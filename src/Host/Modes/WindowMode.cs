using System.Runtime.InteropServices;
using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.Host.Script;
using Orv.Host.Session;
using Orv.Host.Ui;

namespace Orv.Host.Modes;

/// <summary>The host's window: the start scene in the game's viewport, the host's panels docked around it, and
/// optionally a host script played in it. The window's size and the panels' visibility are kept in the user's settings.</summary>
internal static class WindowMode
{
    /// <summary>The panels' font: monospaced, so text is fitted to a panel by its columns.</summary>
    internal const string MonospaceFont = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";

    public static int Run(HostSession session, HostOptions options, IReadOnlyList<ScriptStep>? script)
    {
        if (!DesktopRunner.CanOpenWindow)
        {
            Console.Error.WriteLine("orv-host: no display to open a window on (try: xvfb-run -a dotnet run --project src/Host, or --headless)");
            return 1;
        }

        using var world = HostScenes.CreateWorld();
        var player = script == null ? null : new ScriptRunner(script, session, Console.Out);
        var reported = false;
        var code = Open(session, options, world, "Orv host", _ =>
        {
            player?.Advance();
            if (player is { Finished: true } && !reported)
            {
                // Said at once, so someone watching the window knows the script is over.
                reported = true;
                Debug.Log(player.Failure == null ? $"orv-host: script passed: {player.Met} expectations met" : "orv-host: " + player.Failure);
            }
        });
        if (code != 0 || player == null)
        {
            return code;
        }

        player.Abort("the window closed before the script finished");
        if (player.Failure != null)
        {
            Console.Error.WriteLine("orv-host: " + player.Failure);
            return 1;
        }

        Console.Out.WriteLine($"script passed: {player.Met} expectations met");
        return 0;
    }

    /// <summary>Opens the host's window on <paramref name="world"/>, with the panels, the log tab, F3 and the banners,
    /// and runs it until it closes (or Ctrl+C, or <paramref name="stop"/> is cancelled: the last frame's screenshot is
    /// written then too); <paramref name="beforeStep"/> runs before each frame's delivery. The window's size and the
    /// panels are remembered for the next run.</summary>
    public static int Open(HostSession session, HostOptions options, World world, string title, Action<BannerOverlay>? beforeStep,
        CancellationToken stop = default)
    {
        // The log tab collects from here on, so it shows a bad user settings file too.
        var log = new LogBook(skip: HostSession.IsTrafficLine);
        var logSink = new MaskingLogSink(log, session.Secrets);
        Debug.AddSink(logSink);
        var userPath = UserSettings.DefaultPath;
        var user = UserSettings.Load(userPath, out var userWarning);
        if (userWarning != null)
        {
            Debug.LogWarning("orv-host: " + userWarning);
        }

        // The command line sizes this run; what the user changes in it is remembered, the command line itself is not.
        var start = options.Size ?? (user.WindowWidth, user.WindowHeight);
        var startPanels = options.Panels ?? user.PanelsShown;
        using var panels = HostScenes.CreatePanelWorld(log, text => DesktopClipboard.SetText(text), startPanels);
        var view = HostView.In(panels);
        var banners = BannerOverlay.In(panels);
        session.Attach(world);
        session.LogTraffic = true;
        var runner = new DesktopRunner(new DesktopSettings(
            start.Item1,
            start.Item2,
            Title: title,
            FrameLimit: options.Frames,
            ScreenshotPath: options.ScreenshotPath)
        {
            FontPath = File.Exists(MonospaceFont) ? MonospaceFont : null,
        })
        {
            Overlay = panels,
            ViewportLayout = view.Viewport,
        };
        var windowed = start;
        runner.BeforeStep += _ =>
        {
            if (stop.IsCancellationRequested)
            {
                runner.RequestStop();
            }

            if (view.TakeFullscreenRequest())
            {
                runner.ToggleFullscreen();
            }

            // Full screen is the monitor's size, not the user's; the size to come back to is the last windowed one.
            if (!runner.IsFullscreen)
            {
                windowed = runner.WindowSize;
            }

            beforeStep?.Invoke(banners);
            session.Pump();
        };

        // Ctrl+C ends the run as closing the window does, so the window's size is kept.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
        {
            context.Cancel = true;
            runner.RequestStop();
        });
        DesktopExitReason reason;
        try
        {
            reason = runner.Run(world);
        }
        finally
        {
            Debug.RemoveSink(logSink);
        }

        var size = options.Size is { } given && given == windowed ? (user.WindowWidth, user.WindowHeight) : windowed;
        var shown = options.Panels is { } p && p == view.PanelsShown ? user.PanelsShown : view.PanelsShown;
        Remember(user.WithSize(size.Item1, size.Item2) with { PanelsShown = shown }, userPath);
        if (options.ScreenshotPath != null && !File.Exists(options.ScreenshotPath))
        {
            Console.Error.WriteLine($"orv-host: screenshot was not written to {options.ScreenshotPath}");
            return 1;
        }

        Debug.Log($"window run ended: {reason} after {runner.FrameCount} frames");
        return 0;
    }

    private static void Remember(UserSettings user, string path)
    {
        try
        {
            user.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"orv-host: the window size was not saved to {path} ({e.Message})");
        }
    }
}
