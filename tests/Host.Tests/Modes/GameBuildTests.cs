/*
 * Checks how compiler output lines are shortened and that a build which hangs is ended together
 * with the processes it started. The process tests replace dotnet with a script from
 * HangingDotnet, which records the process id of its sleeping child in a file. Each test then ends
 * the build in its own way (the time limit, Dispose, or SIGTERM to a real host) and passes that id
 * to AssertEnded. They rely on a POSIX shell, the kill command and /proc.
 */
using System.Diagnostics;
using Orv.Host.Modes;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Modes;

public sealed class GameBuildTests
{
    /// <summary>
    /// The bracketed project at the end goes, and so does the given folder when the path starts
    /// with it: /g/MyGame/Sub/A.cs becomes Sub/A.cs. A file outside that folder keeps its full
    /// path, and a line with neither part comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("/g/MyGame/Painter.cs(30,8): error CS1002: ; expected [/g/MyGame/MyGame.csproj]", "Painter.cs(30,8): error CS1002: ; expected")]
    [InlineData("/g/MyGame/Sub/A.cs(1,1): error CS0103: The name 'x' does not exist [/g/MyGame/MyGame.csproj]", "Sub/A.cs(1,1): error CS0103: The name 'x' does not exist")]
    [InlineData("/elsewhere/B.cs(2,3): error CS1001: x [/g/MyGame/MyGame.csproj]", "/elsewhere/B.cs(2,3): error CS1001: x")]
    [InlineData("MSBUILD : error MSB1009: Project file does not exist.", "MSBUILD : error MSB1009: Project file does not exist.")]
    public void Error_lines_are_shown_relative_to_the_project_without_the_project_file(string line, string shown) =>
        Assert.Equal(shown, GameBuild.Shorten(line, "/g/MyGame/"));

    [Fact]
    public async Task A_build_that_never_ends_says_so_while_it_runs_and_is_stopped_with_its_children_at_the_limit()
    {
        using var dir = new TempFolder();
        var (dotnet, pidFile) = HangingDotnet(dir);
        var lines = new List<string>();
        // Run works on a pool thread here, so the list is locked both where the callback adds to
        // it and where the test reads it.
        using var build = new GameBuild(l => { lock (lines) lines.Add(l); }, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(0.5), dotnet);

        var run = Task.Run(() => build.Run(Path.Combine(dir.Path, "Game.csproj")));

        // Bounded, so a build that is never stopped fails the test instead of hanging it.
        var (ok, errors) = await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal((false, "the build did not end within 3 s; it was stopped"), (ok, Assert.Single(errors)));
        lock (lines)
        {
            Assert.NotEmpty(lines);
            Assert.All(lines, l => Assert.Matches(@"^orv-host watch: still building \(\d+ s\)$", l));
        }
        AssertEnded(File.ReadAllText(pidFile).Trim());
    }

    [Fact]
    public async Task Disposing_a_build_that_runs_ends_it_with_its_children()
    {
        using var dir = new TempFolder();
        var (dotnet, pidFile) = HangingDotnet(dir);
        var build = new GameBuild(command: dotnet);
        var run = Task.Run(() => build.Run(Path.Combine(dir.Path, "Game.csproj")));
        // The shell creates the file before echo fills it, so existence alone could yield an empty
        // id. Waiting for text also ensures there is a child to end when Dispose is called.
        WaitFor(() => File.Exists(pidFile) && File.ReadAllText(pidFile).Trim().Length > 0);

        build.Dispose();

        var (ok, _) = await run.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(ok);
        AssertEnded(File.ReadAllText(pidFile).Trim());
    }

    [Fact]
    public void A_host_stopped_while_watch_builds_ends_the_build_and_its_children()
    {
        using var dir = new TempFolder();
        var (dotnet, pidFile) = HangingDotnet(dir);
        File.WriteAllText(Path.Combine(dir.Path, "Game.csproj"), "<Project />");
        // Only the started host sees this variable. HostProcess picks the dotnet that runs the
        // host from the test's own environment, so the script stands in just for the build inside
        // watch.
        var environment = new Dictionary<string, string> { ["DOTNET_HOST_PATH"] = dotnet };
        using var host = HostProcess.Start(environment, "watch", dir.Path, "--headless");
        WaitFor(() => File.Exists(pidFile) && File.ReadAllText(pidFile).Trim().Length > 0);

        using (var term = Process.Start("kill", ["-TERM", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }

        Assert.True(host.WaitForExit(HostProcess.HangGuard), "the host did not stop");
        AssertEnded(File.ReadAllText(pidFile).Trim());
    }

    // A dotnet that starts a child of its own and waits on it for ever, as a build stuck in a compiler would.
    private static (string Dotnet, string PidFile) HangingDotnet(TempFolder dir)
    {
        var pidFile = Path.Combine(dir.Path, "child.pid");
        // $! is the id of the background sleep, and wait keeps the script alive beside it. Killing
        // the script alone would leave the sleep running, which AssertEnded would report.
        var script = dir.Write("fake-dotnet", $"#!/bin/sh\nsleep 600 &\necho $! > '{pidFile}'\necho building\nwait\n");
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("a shell script as dotnet needs POSIX");
        }

        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return (script, pidFile);
    }

    /// <summary>
    /// The third field of stat is the process state, as in "42 (sleep) S 1". Z marks a process that
    /// has ended but was not yet collected by its parent, so it counts as ended.
    /// </summary>
    private static void AssertEnded(string pid) =>
        WaitFor(() => !Directory.Exists("/proc/" + pid) || File.ReadAllText($"/proc/{pid}/stat").Split(' ')[2] == "Z",
            $"the build's child {pid} still runs");

    /// <summary>
    /// The condition is tried before the clock, so one that already holds passes without a sleep.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what = "condition")
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), what + " not met within 30 s");
            Thread.Sleep(20);
        }
    }
}
