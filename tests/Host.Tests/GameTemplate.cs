using System.Diagnostics;

namespace Orv.Host.Tests;

/// <summary>The game template of this checkout, installed into a private template store and instantiated the way a
/// game author does, with the plain <c>dotnet</c> commands.</summary>
internal static class GameTemplate
{
    public static readonly TimeSpan StepTimeout = TimeSpan.FromMinutes(5);

    /// <summary>Creates the game <paramref name="name"/> (and its test project) in <paramref name="folder"/>; returns the
    /// solution folder. <paramref name="orvRoot"/> is given as the checkout instead of this one's path.</summary>
    public static string Instantiate(string folder, string name, string? orvRoot = null)
    {
        var root = CheckoutRoot();
        var hive = Path.Combine(folder, "template-hive");
        var game = Path.Combine(folder, name);
        Dotnet(folder, "new", "install", Path.Combine(root, "templates", "OrvGame"), "--debug:custom-hive", hive);
        Dotnet(folder, "new", "orvgame", "-n", name, "-o", game, "--OrvRoot", orvRoot ?? root, "--debug:custom-hive", hive);
        return game;
    }

    /// <summary>Runs <c>dotnet ARGS</c> to its end; fails the test on a non-zero exit. Returns its output.</summary>
    public static string Dotnet(string workingDirectory, params string[] args)
    {
        var (code, text) = Run(workingDirectory, args);
        Assert.True(code == 0, $"dotnet {string.Join(' ', args)} failed:\n{text}");
        return text;
    }

    /// <summary>Runs <c>dotnet ARGS</c> to its end; returns its exit code and output.</summary>
    public static (int Code, string Output) Run(string workingDirectory, params string[] args)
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
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(StepTimeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', args)} did not end within {StepTimeout.TotalMinutes} min");
        }

        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string CheckoutRoot()
    {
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
