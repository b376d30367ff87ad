using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Modes;

/// <summary><c>orv-host watch</c> on a game made from the template, in a real host process: a saved change reloads
/// the game in place, a build error is reported while the game keeps running.</summary>
public sealed class WatchModeTests
{
    private static readonly TimeSpan FirstBuild = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan Rebuild = TimeSpan.FromMinutes(1);

    [Fact]
    public async Task A_saved_change_reloads_the_game_and_a_build_error_keeps_it_running()
    {
        using var temp = new TempFolder();
        var project = Path.Combine(GameTemplate.Instantiate(temp.Path, "WatchGame"), "WatchGame");
        var painter = Path.Combine(project, "Painter.cs");
        using var host = HostProcess.Start("watch", project, "--headless");
        var (stdout, stderr) = OutputLines.Of(host);
        try
        {
            await stdout.WaitFor(l => l.StartsWith("orv-host watch: running ", StringComparison.Ordinal), FirstBuild);
            await stderr.WaitFor(l => l.EndsWith("WatchGame Main", StringComparison.Ordinal), Rebuild);

            // The server class comes from the assembly the game's project names, and the quiet terminal has the
            // game's own lines but none of the runtime's bookkeeping.
            await stderr.WaitFor(l => l == "WatchGame server FloorKeeper keeps WatchGame Floor", Rebuild);
            Assert.DoesNotContain(stderr.Lines, l => l.Contains("no loaded assembly has", StringComparison.Ordinal) || l.StartsWith("OrvMGSDK ", StringComparison.Ordinal));

            // Two saves in a row make one rebuild; the new game runs in the same host, from a fresh domain.
            var source = File.ReadAllText(painter);
            Assert.Contains("new(0.2f, 0.6f, 1f, 1f)", source);
            File.WriteAllText(painter, source.Replace("new(0.2f, 0.6f, 1f, 1f)", "new(0.9f, 0.2f, 0.2f, 1f)"));
            File.WriteAllText(painter, source.Replace("new(0.2f, 0.6f, 1f, 1f)", "new(0.9f, 0.3f, 0.2f, 1f)"));
            var reloaded = await stdout.WaitFor(l => l.StartsWith("orv-host watch: reloaded ", StringComparison.Ordinal), Rebuild);
            Assert.Matches(@" \d+ ms after the save \(build \d+ ms\)$", reloaded);
            await stderr.WaitFor(l => l.EndsWith("WatchGame Main", StringComparison.Ordinal), Rebuild, skip: 1);
            Assert.Single(stdout.Lines, l => l.StartsWith("orv-host watch: change saved", StringComparison.Ordinal));
            Assert.Single(stderr.Lines, l => l.EndsWith("WatchGame Quit", StringComparison.Ordinal));

            File.AppendAllText(painter, "\nbroken(");
            await stderr.WaitFor(l => l == "orv-host watch: build failed; the running game stays", Rebuild);
            await stderr.WaitFor(l => l.Contains("Painter.cs(", StringComparison.Ordinal) && l.Contains("error CS", StringComparison.Ordinal), Rebuild);

            // The last good game was not destroyed, and the host still runs it.
            Assert.Single(stderr.Lines, l => l.EndsWith("WatchGame Quit", StringComparison.Ordinal));
            Assert.False(host.HasExited);
        }
        finally
        {
            host.Kill(entireProcessTree: true);
            await host.WaitForExitAsync();
        }
    }
}
