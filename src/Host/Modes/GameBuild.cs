using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Orv.Host.Modes;

/// <summary>Builds (and so packs) a game project with <c>dotnet build</c>, on a worker thread: within a time limit,
/// with a line now and then while it runs long, and never outliving the host (the build's whole process tree is ended
/// when the host stops or this is disposed).</summary>
internal sealed class GameBuild : IDisposable
{
    /// <summary>Error lines kept from a failed build.</summary>
    public const int MaxErrorLines = 20;

    /// <summary>A build running longer is stopped and fails.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromMinutes(10);

    /// <summary>How often a long build says it is still running.</summary>
    public static readonly TimeSpan DefaultProgressInterval = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan OutputGrace = TimeSpan.FromSeconds(5);

    // A line of build output longer than this is cut: the host keeps only error lines and the last line.
    private const int MaxLineChars = 1000;

    private readonly Action<string>? _progress;
    private readonly TimeSpan _timeLimit;
    private readonly TimeSpan _progressInterval;
    private readonly string _command;
    private readonly object _gate = new();
    private readonly PosixSignalRegistration[] _signals;
    private Process? _running;
    private bool _disposed;

    /// <param name="progress">Hears "still building" lines from the build's thread.</param>
    /// <param name="timeLimit">Defaults to <see cref="DefaultTimeLimit"/>.</param>
    /// <param name="progressInterval">Defaults to <see cref="DefaultProgressInterval"/>.</param>
    /// <param name="command">The dotnet executable; by default the one that runs the host when the SDK says which
    /// (DOTNET_HOST_PATH, set by <c>dotnet run</c> and <c>dotnet test</c>), else dotnet from the path.</param>
    public GameBuild(Action<string>? progress = null, TimeSpan? timeLimit = null, TimeSpan? progressInterval = null, string? command = null)
    {
        _progress = progress;
        _timeLimit = timeLimit ?? DefaultTimeLimit;
        _progressInterval = progressInterval ?? DefaultProgressInterval;
        _command = command ?? DefaultCommand();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        // A host stopped by a signal runs no finally of its main thread; the signal still ends the host after this.
        _signals = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT }
            .Select(signal => PosixSignalRegistration.Create(signal, _ => Dispose()))];
    }

    /// <summary>Builds <paramref name="project"/>; on failure the build's error lines (deduplicated) are returned.
    /// <paramref name="gameOnly"/> builds only what a saved change touches: none of the referenced projects (the
    /// runtime, the framework and the server classes), all built by the first build, and no restore unless
    /// <paramref name="restore"/> (the project file changed).</summary>
    public (bool Ok, IReadOnlyList<string> Errors) Run(string project, bool gameOnly = false, bool restore = true)
    {
        // The compiler server and the build nodes stay up between builds, so a rebuild meets them warm.
        // The game's bundle is packed by this host's own bundle verb, whatever configuration the checkout has built.
        string[] args = ["build", project, "-nologo", "-v", "q", "-clp:NoSummary", "-nodeReuse:true", "-p:UseSharedCompilation=true",
            $"-p:OrvHostDll={Path.Combine(AppContext.BaseDirectory, "orv-host.dll")}"];
        if (gameOnly)
        {
            args = restore ? [.. args, "--no-dependencies"] : [.. args, "--no-dependencies", "--no-restore"];
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(project))! + Path.DirectorySeparatorChar;
        var result = Dotnet(folder, args);
        if (result.Code == 0)
        {
            return (true, []);
        }

        return (false, result.Errors.Count > 0 ? result.Errors : [result.LastLine ?? "dotnet build failed"]);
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
    public string? GameDirectory(string project) => PathProperty(project, "GameDirectory");

    /// <summary>The assembly of the game's server classes (its OrvServerAssembly property), or none.</summary>
    public string? ServerAssembly(string project) => PathProperty(project, "OrvServerAssembly");

    // A path property of the project as a full path (relative to the project's folder), or none when it is empty.
    private string? PathProperty(string project, string name)
    {
        var result = Dotnet(string.Empty, "msbuild", project, "-nologo", "-getProperty:" + name);
        var value = result.LastLine?.Trim() ?? string.Empty;
        return result.Code == 0 && value.Length > 0 ? Path.GetFullPath(value, Path.GetDirectoryName(Path.GetFullPath(project))!) : null;
    }

    /// <summary>Ends a build still running, with every process it started.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        foreach (var signal in _signals)
        {
            signal.Dispose();
        }

        lock (_gate)
        {
            _disposed = true;
            KillRunning();
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private static string DefaultCommand()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private (int Code, IReadOnlyList<string> Errors, string? LastLine) Dotnet(string projectFolder, params string[] args)
    {
        var info = new ProcessStartInfo(_command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        var output = new BuildOutput(projectFolder);
        // Not disposed: a process the build left behind may end its output after this method returned.
        var streamsEnded = new CountdownEvent(2);
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => output.Add(e.Data, streamsEnded);
        p.ErrorDataReceived += (_, e) => output.Add(e.Data, streamsEnded);
        lock (_gate)
        {
            if (_disposed)
            {
                return (-1, ["the host is stopping"], null);
            }

            if (!p.Start())
            {
                throw new InvalidOperationException("could not start " + _command);
            }

            _running = p;
        }

        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        var timedOut = false;
        while (!p.WaitForExit(Until(clock.Elapsed)))
        {
            if (clock.Elapsed >= _timeLimit)
            {
                timedOut = true;
                lock (_gate)
                {
                    KillRunning();
                }

                break;
            }

            _progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"orv-host watch: still building ({clock.Elapsed.TotalSeconds:F0} s)"));
        }

        // The last output lines, unless a process the build left behind keeps its output open (an untimed wait
        // would wait for that process too).
        p.WaitForExit(OutputGrace);
        streamsEnded.Wait(OutputGrace);
        lock (_gate)
        {
            _running = null;
        }

        if (timedOut)
        {
            return (-1, [string.Create(CultureInfo.InvariantCulture, $"the build did not end within {_timeLimit.TotalSeconds:F0} s; it was stopped")], null);
        }

        return _disposed ? (-1, ["the host stopped the build"], null) : (p.ExitCode, output.Errors, output.LastLine);
    }

    // Until the next progress line or the time limit, whichever comes first.
    private TimeSpan Until(TimeSpan elapsed)
    {
        var toLimit = _timeLimit - elapsed;
        var toLine = _progressInterval - TimeSpan.FromTicks(elapsed.Ticks % _progressInterval.Ticks);
        return toLimit < toLine ? (toLimit > TimeSpan.Zero ? toLimit : TimeSpan.Zero) : toLine;
    }

    // Under the gate: the process being started or ended is the one recorded.
    private void KillRunning()
    {
        try
        {
            _running?.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Ended on its own meanwhile.
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Could not be signalled (ended, or not ours any more).
        }
    }

    /// <summary>What the host keeps of a build's output: its error lines and its last line, each cut short.</summary>
    private sealed class BuildOutput(string projectFolder)
    {
        private readonly object _gate = new();
        private readonly List<string> _errors = [];

        public IReadOnlyList<string> Errors
        {
            get
            {
                lock (_gate)
                {
                    return [.. _errors];
                }
            }
        }

        public string? LastLine { get; private set; }

        public void Add(string? line, CountdownEvent streamsEnded)
        {
            if (line == null)
            {
                if (!streamsEnded.IsSet)
                {
                    streamsEnded.Signal();
                }

                return;
            }

            if (string.IsNullOrWhiteSpace(line))
            {
                return;
            }

            var text = line.Trim();
            text = text.Length > MaxLineChars ? text[..MaxLineChars] : text;
            lock (_gate)
            {
                LastLine = text;
                if (text.Contains(" error ", StringComparison.Ordinal) && _errors.Count < MaxErrorLines)
                {
                    var shown = Shorten(text, projectFolder);
                    if (!_errors.Contains(shown))
                    {
                        _errors.Add(shown);
                    }
                }
            }
        }
    }
}
