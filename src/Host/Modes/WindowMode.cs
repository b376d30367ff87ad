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
    private const string MonospaceFont = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";

    public static int Run(HostSession session, HostOptions options, IReadOnlyList<ScriptStep>? script)
    {
        if (!DesktopRunner.CanOpenWindow)
        {
            Console.Error.WriteLine("orv-host: no display to open a window on (try: xvfb-run -a dotnet run --project src/Host, or --headless)");
            return 1;
        }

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

        using var world = HostScenes.CreateWorld();
        using var panels = HostScenes.CreatePanelWorld(log, text => DesktopClipboard.SetText(text), user.PanelsShown);
        var view = HostView.In(panels);
        session.Attach(world);
        session.LogTraffic = true;
        var player = script == null ? null : new ScriptRunner(script, session, Console.Out);
        var runner = new DesktopRunner(new DesktopSettings(
            user.WindowWidth,
            user.WindowHeight,
            Title: "Orv host",
            FrameLimit: options.Frames,
            ScreenshotPath: options.ScreenshotPath)
        {
            FontPath = File.Exists(MonospaceFont) ? MonospaceFont : null,
        })
        {
            Overlay = panels,
            ViewportLayout = view.Viewport,
        };
        var windowed = (user.WindowWidth, user.WindowHeight);
        var reported = false;
        runner.BeforeStep += _ =>
        {
            if (view.TakeFullscreenRequest())
            {
                runner.ToggleFullscreen();
            }

            // Full screen is the monitor's size, not the user's; the size to come back to is the last windowed one.
            if (!runner.IsFullscreen)
            {
                windowed = runner.WindowSize;
            }

            player?.Advance();
            if (player is { Finished: true } && !reported)
            {
                // Said at once, so someone watching the window knows the script is over.
                reported = true;
                Debug.Log(player.Failure == null ? $"orv-host: script passed: {player.Met} expectations met" : "orv-host: " + player.Failure);
            }

            session.Pump();
        };
        DesktopExitReason reason;
        try
        {
            reason = runner.Run(world);
        }
        finally
        {
            Debug.RemoveSink(logSink);
        }

        Remember(user.WithSize(windowed.Item1, windowed.Item2) with { PanelsShown = view.PanelsShown }, userPath);
        if (options.ScreenshotPath != null && !File.Exists(options.ScreenshotPath))
        {
            Console.Error.WriteLine($"orv-host: screenshot was not written to {options.ScreenshotPath}");
            return 1;
        }

        Debug.Log($"window run ended: {reason} after {runner.FrameCount} frames");
        if (player != null)
        {
            player.Abort("the window closed before the script finished");
            if (player.Failure != null)
            {
                Console.Error.WriteLine("orv-host: " + player.Failure);
                return 1;
            }

            Console.Out.WriteLine($"script passed: {player.Met} expectations met");
        }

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
