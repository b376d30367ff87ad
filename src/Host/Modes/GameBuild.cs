using System.Diagnostics;

namespace Orv.Host.Modes;

/// <summary>Builds (and so packs) a game project with <c>dotnet build</c>, on a worker thread.</summary>
internal static class GameBuild
{
    /// <summary>Error lines kept from a failed build.</summary>
    public const int MaxErrorLines = 20;

    /// <summary>Builds <paramref name="project"/>; on failure the build's error lines (deduplicated) are returned.
    /// <paramref name="gameOnly"/> builds only what a saved change touches: none of the referenced projects (the
    /// runtime, the framework and the server classes), all built by the first build, and no restore unless
    /// <paramref name="restore"/> (the project file changed).</summary>
    public static (bool Ok, IReadOnlyList<string> Errors) Run(string project, bool gameOnly = false, bool restore = true)
    {
        // The compiler server and the build nodes stay up between builds, so a rebuild meets them warm.
        string[] args = ["build", project, "-nologo", "-v", "q", "-clp:NoSummary", "-nodeReuse:true", "-p:UseSharedCompilation=true"];
        if (gameOnly)
        {
            args = restore ? [.. args, "--no-dependencies"] : [.. args, "--no-dependencies", "--no-restore"];
        }

        var (code, output) = Dotnet(args);
        if (code == 0)
        {
            return (true, []);
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(project))! + Path.DirectorySeparatorChar;
        var errors = output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains(" error ", StringComparison.Ordinal))
            .Select(l => Shorten(l, folder)).Distinct().Take(MaxErrorLines).ToList();
        return (false, errors.Count > 0 ? errors : [output.Trim().Split('\n').LastOrDefault() ?? "dotnet build failed"]);
    }

    /// <summary>An error line without the project's folder in front and the project file behind, as an author reads it:
    /// "Painter.cs(30,8): error CS1002: ; expected".</summary>
    internal static string Shorten(string line, string projectFolder)
    {
        var bracket = line.LastIndexOf(" [", StringComparison.Ordinal);
        if (bracket > 0 && line.EndsWith(']'))
        {
            line = line[..bracket];
        }

        return line.StartsWith(projectFolder, StringComparison.Ordinal) ? line[projectFolder.Length..] : line;
    }

    /// <summary>The project's packed game directory (its GameDirectory property), or none when it has none.</summary>
    public static string? GameDirectory(string project) => PathProperty(project, "GameDirectory");

    /// <summary>The assembly of the game's server classes (its OrvServerAssembly property), or none.</summary>
    public static string? ServerAssembly(string project) => PathProperty(project, "OrvServerAssembly");

    // A path property of the project as a full path (relative to the project's folder), or none when it is empty.
    private static string? PathProperty(string project, string name)
    {
        var (code, output) = Dotnet("msbuild", project, "-nologo", "-getProperty:" + name);
        var value = output.Trim();
        return code == 0 && value.Length > 0 ? Path.GetFullPath(value, Path.GetDirectoryName(Path.GetFullPath(project))!) : null;
    }

    private static (int Code, string Output) Dotnet(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr.GetAwaiter().GetResult());
    }
}
