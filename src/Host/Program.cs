using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.Host.Demo;

namespace Orv.Host;

/// <summary>Entry point of <c>orv-host</c>.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"orv-host: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static World CreateWorld()
    {
        var world = new World("host");
        using (world.Enter())
        {
            DemoScene.Register();
            SceneManager.LoadScene(0);
        }

        return world;
    }

    private static int RunHeadless(HostOptions options)
    {
        if (options.ScreenshotPath != null)
        {
            Console.Error.WriteLine("orv-host: --screenshot needs the window; ignored with --headless");
        }

        using var world = CreateWorld();
        var runner = new HeadlessRunner(world);
        var frames = options.Frames ?? 600;
        runner.Run(frames);
        Debug.Log($"headless run finished after {frames} frames");
        return 0;
    }

    private static int RunWindow(HostOptions options)
    {
        if (!DesktopRunner.CanOpenWindow)
        {
            Console.Error.WriteLine("orv-host: no display to open a window on (try: xvfb-run -a dotnet run --project src/Host, or --headless)");
            return 1;
        }

        using var world = CreateWorld();
        var runner = new DesktopRunner(new DesktopSettings(
            Title: "Orv host",
            FrameLimit: options.Frames,
            ScreenshotPath: options.ScreenshotPath));
        var reason = runner.Run(world);
        if (options.ScreenshotPath != null && !File.Exists(options.ScreenshotPath))
        {
            Console.Error.WriteLine($"orv-host: screenshot was not written to {options.ScreenshotPath}");
            return 1;
        }

        Debug.Log($"window run ended: {reason} after {runner.FrameCount} frames");
        return 0;
    }
}
