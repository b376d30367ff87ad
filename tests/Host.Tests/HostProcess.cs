using System.Diagnostics;

namespace Orv.Host.Tests;

/// <summary>Runs the built <c>orv-host.dll</c> as a separate process, the way a user or an embedding host does.</summary>
internal static class HostProcess
{
    /// <summary>Generous guard against a hung host; no test relies on timing within it.</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(90);

    /// <summary>The folder holding orv-host.dll with its runtime configuration, host.json and scripts.</summary>
    public static string AppDirectory { get; } = FindAppDirectory();

    public static string Dll => Path.Combine(AppDirectory, "orv-host.dll");

    /// <summary>Where hosts started here keep the user's window settings unless a test names its own: never the
    /// real user's file.</summary>
    public static string UserSettingsPath { get; } =
        Path.Combine(Path.GetTempPath(), $"orv-host-tests-{Environment.ProcessId}", UserSettings.FileName);

    /// <summary>A started host with standard input, output and error redirected.</summary>
    public static Process Start(params string[] args) => Start(null, args);

    /// <summary>A started host with <paramref name="environment"/> added to its environment.</summary>
    public static Process Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var info = Interruptible(DotnetPath());
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.WorkingDirectory = AppDirectory;
        info.StandardOutputEncoding = System.Text.Encoding.UTF8;
        info.StandardErrorEncoding = System.Text.Encoding.UTF8;
        info.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["NO_COLOR"] = "1";
        info.Environment[UserSettings.PathVariable] = UserSettingsPath;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
    }

    /// <summary>Runs the host to its end with no input; returns its exit code, standard output and error.</summary>
    public static (int ExitCode, string Out, string Err) Run(params string[] args) => Run(null, args);

    /// <summary>Like <see cref="Run(string[])"/>, with <paramref name="environment"/> added to the host's environment.</summary>
    public static (int ExitCode, string Out, string Err) Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var p = Start(environment, args);
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(HangGuard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"orv-host {string.Join(' ', args)} did not end within {HangGuard.TotalSeconds} s");
        }

        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A start of <paramref name="program"/> with Ctrl+C (SIGINT) at its default, as in a terminal: a test run
    /// started in the background ignores SIGINT, and a child inherits that. env puts the default back and becomes the
    /// program (same process id).</summary>
    public static ProcessStartInfo Interruptible(string program)
    {
        var info = new ProcessStartInfo("env");
        info.ArgumentList.Add("--default-signal=INT");
        info.ArgumentList.Add(program);
        return info;
    }

    public static string DotnetPath()
    {
        // Set by the dotnet test host; a plain "dotnet" from PATH otherwise.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static string FindAppDirectory()
    {
        var here = AppContext.BaseDirectory;
        if (IsApp(here))
        {
            return here;
        }

        // Else the Host project's own output for the same configuration and framework.
        var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent!;
        for (var dir = config.Parent; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Host", "bin", config.Name, tfm.Name);
            if (IsApp(candidate))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException($"orv-host.dll with its runtime configuration was not found near {here}");
    }

    private static bool IsApp(string dir) =>
        File.Exists(Path.Combine(dir, "orv-host.dll"))
        && File.Exists(Path.Combine(dir, "orv-host.runtimeconfig.json"))
        && File.Exists(Path.Combine(dir, "host.json"))
        && Directory.Exists(Path.Combine(dir, "scripts"));
}
