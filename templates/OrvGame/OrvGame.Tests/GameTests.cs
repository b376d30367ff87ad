using System.Diagnostics;

namespace OrvGame.Tests;

/// The packed game, loaded by a host without a window that holds the game's server classes, stepped until it says it
/// started, then destroyed and left to be collected.
public sealed class GameTests
{
    [Fact]
    public async Task The_game_loads_in_a_headless_host_and_starts()
    {
        var gameDirectory = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "game-directory.txt")).Trim();
        Assert.True(File.Exists(Path.Combine(gameDirectory, "main.dll.bytes")), "the game was not packed");
        var script = Path.Combine(Path.GetTempPath(), "orvgame-" + Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllLines(script,
        [
            "expect onGameCustomCommand m2as-orv-mg-sdk-game-object-ready",
            "load " + gameDirectory,
            "expect-ack a2ms-notify-load-game",
            "expect onGameCustomCommand m2as-notify-game-started",
            "destroy",
            "expect-ack a2ms-notify-destroy-game",
            "step 10",
        ]);
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };

            // The host's own dependency list does not name the game's server assembly; this project's does, as the
            // list of a host app that references the server project would.
            var bin = AppContext.BaseDirectory;
            foreach (var arg in new[]
            {
                "exec", "--runtimeconfig", Path.Combine(bin, "orv-host.runtimeconfig.json"),
                "--depsfile", Path.Combine(bin, typeof(GameTests).Assembly.GetName().Name + ".deps.json"),
                Path.Combine(bin, "orv-host.dll"), "headless", "--script", script,
            })
            {
                info.ArgumentList.Add(arg);
            }

            using var host = Process.Start(info)!;
            var output = host.StandardOutput.ReadToEndAsync();
            var errors = host.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await host.WaitForExitAsync(timeout.Token);
            var (stdout, stderr) = (await output, await errors);
            Assert.True(host.ExitCode == 0, stdout + stderr);
            Assert.Contains("script passed", stdout);

            // The scene document came out of the game's own bundle (the host logs on standard error).
            Assert.Contains("OrvGame scene: Success", stderr);
            Assert.Contains("OrvGame Quit", stderr);

            // The floor's adapter found the game's server class in the host and ran the callback it assigned.
            Assert.Contains("OrvGame server FloorKeeper keeps OrvGame Floor", stderr);
            Assert.Contains("OrvGame server FloorKeeper started", stderr);

            // The destroyed game's domain was collected, callbacks and server instance included.
            Assert.DoesNotContain("script domain not collected:", stderr);
        }
        finally
        {
            File.Delete(script);
        }
    }
}
