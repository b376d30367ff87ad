/*
 * Builds a game project once on the calling thread, then hands it to a WatchLoop that is ticked
 * before every frame, either by a headless runner or by the host's window. The loop does the
 * loading, rebuilding and reloading; Run only prepares what it needs and supplies the frames.
 * Everything that can be refused early returns an exit code before the first frame.
 */
using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.Engine.Hosting;
using Orv.Host.Session;
using Orv.Host.Ui;

namespace Orv.Host.Modes;

/// <summary><c>orv-host watch GAME_PROJECT</c>: builds and packs the game, plays it in the window (or headless), and
/// rebuilds and reloads it in place on every saved change.</summary>
internal static class WatchMode
{
    /// <summary>
    /// Returns 2 when the project cannot be used, 1 when the build fails or no window can open, and
    /// 0 after a headless run reaches its frame limit; otherwise the window's own code.
    /// WatchProject must be set.
    /// </summary>
    public static int Run(HostSession session, HostOptions options)
    {
        var project = FindProject(options.WatchProject!, out var why);
        if (project == null)
        {
            Console.Error.WriteLine("orv-host watch: " + why);
            return 2;
        }

        Console.Out.WriteLine($"orv-host watch: building {project}");
        using var build = new GameBuild(Console.Out.WriteLine);
        // There is no running game to fall back on yet, so a failure ends the run here, unlike the
        // later builds in WatchLoop.
        var (ok, errors) = build.Run(project);
        if (!ok)
        {
            Console.Error.WriteLine("orv-host watch: build failed");
            errors.ToList().ForEach(e => Console.Error.WriteLine("  " + e));
            return 1;
        }

        if (build.GameDirectory(project) is not { } gameDirectory)
        {
            Console.Error.WriteLine($"orv-host watch: {project} is no game project (it has no GameDirectory)");
            return 2;
        }

        // A project without a server assembly skips this. The load happens once: WatchLoop
        // rebuilds with gameOnly and does not repeat it.
        if (build.ServerAssembly(project) is { } server && !ServerAssemblies.Load([server], out var serverError))
        {
            Console.Error.WriteLine("orv-host watch: " + serverError);
            return 2;
        }

        // Disposal runs in reverse order: the world goes first, then the loop's watcher, and the
        // builder that the loop uses last.
        using var loop = new WatchLoop(session, build, project, gameDirectory, Console.Out, Console.Error);
        using var world = HostScenes.CreateWorld();
        session.Attach(world);
        if (options.WatchHeadless)
        {
            if (options.ScreenshotPath != null)
            {
                Console.Error.WriteLine("orv-host watch: --screenshot needs the window; ignored with --headless");
            }

            var runner = new HeadlessRunner(world);
            runner.BeforeStep += _ => loop.Tick();
            var pacer = RealTimePacer.Start(1.0 / 60);
            // Without a limit this runs until the process is ended; a limit of 120 lasts about two
            // seconds at this pace.
            for (var frame = 0; options.Frames is not { } limit || frame < limit; frame++)
            {
                runner.Step();
                pacer.WaitForNextFrame();
            }

            return 0;
        }

        if (!DesktopRunner.CanOpenWindow)
        {
            Console.Error.WriteLine("orv-host watch: no display to open a window on (try --headless)");
            return 1;
        }

        // The host app's own window: the panels, the log tab, F3, and build errors and leaks as banners.
        return WindowMode.Open(session, options, world, "Orv host: watching " + Path.GetFileNameWithoutExtension(project), banners =>
        {
            // The banners exist only once the window is open, so they are attached on the first
            // frame, ahead of the tick that may report a failed build.
            loop.Overlay ??= banners;
            loop.Tick();
        });
    }

    // A project file, or a folder holding exactly one.
    private static string? FindProject(string path, out string why)
    {
        // Stays empty on success; each null return sets a reason for Run to print.
        why = string.Empty;
        var full = Path.GetFullPath(path);
        if (File.Exists(full) && full.EndsWith(".csproj", StringComparison.Ordinal))
        {
            return full;
        }

        if (Directory.Exists(full))
        {
            // Looks at the folder itself, not below it. With A.csproj and B.csproj there, neither
            // is guessed and the user is asked to name one.
            var projects = Directory.GetFiles(full, "*.csproj");
            if (projects.Length == 1)
            {
                return projects[0];
            }

            why = projects.Length == 0 ? $"no .csproj in {full}" : $"several .csproj in {full}; name one";
            return null;
        }

        // Also reached by an existing file that does not end in .csproj; the ending is compared
        // case-sensitively.
        why = $"no such game project: {full}";
        return null;
    }
}
