using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.Host.Script;
using Orv.Host.Ui;

namespace Orv.Host.Modes;

/// <summary>The host's window: the start scene, the host's panels, and optionally a host script played in it.</summary>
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

        using var world = HostScenes.CreateWorld();
        session.Attach(world);
        session.LogTraffic = true;
        var player = script == null ? null : new ScriptRunner(script, session, Console.Out);
        var runner = new DesktopRunner(new DesktopSettings(
            Title: "Orv host",
            FrameLimit: options.Frames,
            ScreenshotPath: options.ScreenshotPath)
        {
            FontPath = File.Exists(MonospaceFont) ? MonospaceFont : null,
        });
        var reported = false;
        runner.BeforeStep += _ =>
        {
            player?.Advance();
            if (player is { Finished: true } && !reported)
            {
                // Said at once, so someone watching the window knows the script is over.
                reported = true;
                Debug.Log(player.Failure == null ? $"orv-host: script passed: {player.Met} expectations met" : "orv-host: " + player.Failure);
            }

            session.Pump();
        };
        var reason = runner.Run(world);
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
}
