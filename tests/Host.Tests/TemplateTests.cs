/*
 * Drives the real dotnet command line three times in sequence: install the template, create a game
 * from it, run that game's tests. Each step uses what the one before left on disk. Dotnet starts
 * each command and fails the test on a non-zero exit code or a timeout, and CheckoutRoot finds the
 * folder that supplies the template and that the new game is pointed at.
 */
using System.Diagnostics;

namespace Orv.Host.Tests;

/// <summary>The game template, as a game author uses it: installed, instantiated into a new folder against this
/// checkout, built, and its own tests run (they load the packed game in a headless host).</summary>
public sealed class TemplateTests
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromMinutes(5);

    [Fact]
    public void A_game_made_from_the_template_builds_and_passes_its_tests()
    {
        var root = CheckoutRoot();
        using var temp = new TempFolder();
        // The hive keeps the installed template inside the temp folder, away from the user's own
        // templates. Both "new" commands must name the same hive, or the second does not find
        // orvgame.
        var hive = Path.Combine(temp.Path, "hive");
        var game = Path.Combine(temp.Path, "MyGame");

        Dotnet(temp.Path, "new", "install", Path.Combine(root, "templates", "OrvGame"), "--debug:custom-hive", hive);
        Dotnet(temp.Path, "new", "orvgame", "-n", "MyGame", "-o", game, "--OrvRoot", root, "--debug:custom-hive", hive);
        var output = Dotnet(game, "test", Path.Combine(game, "MyGame.Tests"));

        Assert.Contains("Passed!", output);
        Assert.True(File.Exists(Path.Combine(game, "MyGame", "bin", "Debug", "game", "MyGame", "game.manifest.json")), output);
    }

    private static string Dotnet(string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo(HostProcess.DotnetPath())
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(info)!;
        // Both pipes are drained while the process runs. Left unread, a full pipe would block the
        // child until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(StepTimeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', args)} did not end within {StepTimeout.TotalMinutes} min");
        }

        p.WaitForExit();
        var text = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"dotnet {string.Join(' ', args)} failed:\n{text}");
        return text;
    }

    private static string CheckoutRoot()
    {
        // Climbs from the test binaries towards the file system root, where Parent is null and the
        // loop gives up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orv.sln")) && Directory.Exists(Path.Combine(dir.FullName, "templates")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the checkout (Orv.sln beside templates/) was not found above " + AppContext.BaseDirectory);
    }
}
