using System.Diagnostics;

namespace Orv.Host.Tests.Native;

/// <summary>The C host of hosts/native, built once per test run with its own Makefile into this project's output,
/// and run as a real process against the embedding assembly's build output.</summary>
internal static class NativeHost
{
    private static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The checkout this test project was built from.</summary>
    public static string RepositoryRoot { get; } = FindRepositoryRoot();

    /// <summary>Orv.Embedding.dll with its runtime configuration and dependency list.</summary>
    public static string EmbeddingDll { get; } = FindEmbeddingDll();

    /// <summary>The built orv-native executable.</summary>
    public static string Executable => Built.Value;

    /// <summary>Runs <c>orv-native OPTIONS... DLL MODE...</c> to its end with <paramref name="input"/> on its
    /// standard input; returns its exit code, standard output and error.</summary>
    public static (int ExitCode, string Out, string Err) Run(IReadOnlyList<string> options, string? input, params string[] mode)
    {
        var info = new ProcessStartInfo(Executable)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
            StandardErrorEncoding = System.Text.Encoding.UTF8,
        };
        foreach (var a in options.Append(EmbeddingDll).Concat(mode))
        {
            info.ArgumentList.Add(a);
        }

        // The runtime this test runs on; the C host finds it through DOTNET_ROOT, and its stdio child through PATH.
        var dotnetDir = Path.GetDirectoryName(Path.GetFullPath(FindDotnet()))!;
        info.Environment["DOTNET_ROOT"] = dotnetDir;
        info.Environment["PATH"] = dotnetDir + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        info.Environment["NO_COLOR"] = "1";
        info.Environment[UserSettings.PathVariable] = HostProcess.UserSettingsPath;

        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start orv-native");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (input != null)
        {
            p.StandardInput.Write(input);
        }

        p.StandardInput.Close();
        if (!p.WaitForExit(HostProcess.HangGuard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"orv-native {string.Join(' ', mode)} did not end within {HostProcess.HangGuard.TotalSeconds} s");
        }

        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Build()
    {
        var outDir = Path.Combine(AppContext.BaseDirectory, "native");
        Directory.CreateDirectory(outDir);
        var info = new ProcessStartInfo("make")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-C", Path.Combine(RepositoryRoot, "hosts", "native"), "OUT=" + outDir, "DOTNET=" + FindDotnet() })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start make");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(HostProcess.HangGuard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("building hosts/native did not end");
        }

        p.WaitForExit();
        var exe = Path.Combine(outDir, "orv-native");
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            throw new InvalidOperationException($"building hosts/native failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        }

        return exe;
    }

    private static string FindDotnet()
    {
        var dotnet = HostProcess.DotnetPath();
        if (Path.IsPathRooted(dotnet))
        {
            return dotnet;
        }

        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, dotnet);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("dotnet was not found on PATH");
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "hosts", "native", "Makefile")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"hosts/native was not found above {AppContext.BaseDirectory}");
    }

    private static string FindEmbeddingDll()
    {
        // The embedding project's own output for the same configuration and framework as this test project.
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent!;
        var dll = Path.Combine(RepositoryRoot, "src", "Embedding", "bin", config.Name, tfm.Name, "Orv.Embedding.dll");
        return File.Exists(dll) && File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json"))
            ? dll
            : throw new InvalidOperationException($"{dll} with its runtime configuration was not found");
    }
}
