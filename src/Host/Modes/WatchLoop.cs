using System.Globalization;
using Orv.Engine;
using Orv.Host.Session;

namespace Orv.Host.Modes;

/// <summary>The watch verb's work between frames: the first load, then on each settled change a rebuild on a worker
/// thread and, when it succeeds, a destroy and a load of the new game directory in the same host.</summary>
/// <remarks>Main thread only (<see cref="Tick"/> runs in a runner's BeforeStep). A failed build leaves the running
/// game as it is.</remarks>
internal sealed class WatchLoop : IDisposable
{
    /// <summary>Quiet time after the last save before a rebuild starts.</summary>
    public static readonly TimeSpan Debounce = TimeSpan.FromMilliseconds(150);

    /// <summary>Frames between a destroy and the next load, so the destroy is acknowledged and torn down first.</summary>
    public const int DestroyFrames = 2;

    private readonly HostSession _session;
    private readonly string _project;
    private readonly string _gameDirectory;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly SourceWatcher _watcher;
    private Task<(bool Ok, IReadOnlyList<string> Errors)>? _build;
    private TimeSpan _savedAt;
    private TimeSpan _buildTime;
    private int _destroyFramesLeft = -1;
    private bool _loading;
    private bool _loadedOnce;
    private bool _reportedFirst;

    public WatchLoop(HostSession session, string project, string gameDirectory, TextWriter output, TextWriter error)
    {
        _session = session;
        _project = project;
        _gameDirectory = gameDirectory;
        _out = output;
        _err = error;
        _watcher = new SourceWatcher(Path.GetDirectoryName(project)!, Debounce);
    }

    /// <summary>Where a failed build is shown in the window; none without a window.</summary>
    public BuildErrorOverlay? Overlay { get; set; }

    /// <summary>Reloads done so far.</summary>
    public int Reloads { get; private set; }

    public void Tick()
    {
        _session.Pump();
        if (!_loadedOnce)
        {
            if (_session.RuntimeReady)
            {
                _loadedOnce = true;
                _loading = true;
                _savedAt = _watcher.Now;
                _buildTime = TimeSpan.Zero;
                _session.LoadGame(_gameDirectory);
            }

            return;
        }

        if (_loading)
        {
            if (_session.Status.EndsWith("load acknowledged", StringComparison.Ordinal)
                || _session.Status.EndsWith("load refused", StringComparison.Ordinal))
            {
                _loading = false;
                Report();
            }

            return;
        }

        if (_destroyFramesLeft >= 0)
        {
            if (_destroyFramesLeft-- == 0)
            {
                _loading = true;
                _session.LoadGame(_gameDirectory);
            }

            return;
        }

        if (_build != null)
        {
            if (_build.IsCompleted)
            {
                Finish(_build.GetAwaiter().GetResult());
                _build = null;
            }

            return;
        }

        if (_watcher.TakeSettled() is { } saved)
        {
            _savedAt = saved;
            var started = _watcher.Now;
            _out.WriteLine("orv-host watch: change saved; rebuilding");
            _out.Flush();
            _build = Task.Run(() =>
            {
                var result = GameBuild.Run(_project, gameOnly: true);
                _buildTime = _watcher.Now - started;
                return result;
            });
        }
    }

    public void Dispose() => _watcher.Dispose();

    private void Finish((bool Ok, IReadOnlyList<string> Errors) result)
    {
        if (!result.Ok)
        {
            _err.WriteLine("orv-host watch: build failed; the running game stays");
            foreach (var line in result.Errors)
            {
                _err.WriteLine("  " + line);
            }

            _err.Flush();
            if (Overlay)
            {
                Overlay!.Errors = result.Errors;
            }

            return;
        }

        if (Overlay)
        {
            Overlay!.Errors = [];
        }

        _session.DestroyGame();
        _destroyFramesLeft = DestroyFrames;
    }

    private void Report()
    {
        var total = (_watcher.Now - _savedAt).TotalMilliseconds;
        var ok = _session.Status.EndsWith("load acknowledged", StringComparison.Ordinal);
        if (!_reportedFirst)
        {
            _reportedFirst = true;
            _out.WriteLine($"orv-host watch: {(ok ? "running" : "load refused:")} {_gameDirectory}; watching {Path.GetDirectoryName(_project)} for saved changes");
        }
        else
        {
            Reloads++;
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"orv-host watch: {(ok ? "reloaded" : "reload refused:")} {_gameDirectory} {total:F0} ms after the save (build {_buildTime.TotalMilliseconds:F0} ms)"));
        }

        _out.Flush();
    }
}
