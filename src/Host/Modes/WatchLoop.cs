using System.Globalization;
using Orv.Engine;
using Orv.Host.Session;
using Orv.Host.Ui;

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
    private readonly GameBuild _builder;
    private readonly string _project;
    private readonly string _gameDirectory;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly SourceWatcher _watcher;
    private Task<(bool Ok, IReadOnlyList<string> Errors)>? _build;
    private TimeSpan _savedAt;
    private DateTime _projectStamp;
    private TimeSpan _buildTime;
    private int _destroyFramesLeft = -1;
    private bool _loading;
    private bool _loadedOnce;
    private bool _reportedFirst;

    public WatchLoop(HostSession session, GameBuild builder, string project, string gameDirectory, TextWriter output, TextWriter error)
    {
        _session = session;
        _builder = builder;
        _project = project;
        _gameDirectory = gameDirectory;
        _out = output;
        _err = error;
        _watcher = new SourceWatcher(Path.GetDirectoryName(project)!, Debounce);
        _projectStamp = File.GetLastWriteTimeUtc(project);
    }

    /// <summary>Where a failed build is shown in the window; none without a window.</summary>
    public BannerOverlay? Overlay { get; set; }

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
            if (!_session.LoadPending)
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
            // A changed project file may name new packages: only then is the restore worth its second.
            var stamp = File.GetLastWriteTimeUtc(_project);
            var restore = stamp != _projectStamp;
            _projectStamp = stamp;
            _build = Task.Run(() =>
            {
                var result = _builder.Run(_project, gameOnly: true, restore);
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
                Overlay!.BuildErrors = result.Errors;
            }

            return;
        }

        if (Overlay)
        {
            Overlay!.BuildErrors = [];
        }

        _session.DestroyGame();
        _destroyFramesLeft = DestroyFrames;
    }

    private void Report()
    {
        var total = (_watcher.Now - _savedAt).TotalMilliseconds;
        var failure = _session.LoadFailure;
        var ok = failure == null;
        if (!_reportedFirst)
        {
            _reportedFirst = true;
            _out.WriteLine(ok
                ? $"orv-host watch: running {_gameDirectory}; watching {Path.GetDirectoryName(_project)} for saved changes"
                : $"orv-host watch: load failed: {failure!.Cause}; watching {Path.GetDirectoryName(_project)} for saved changes");
        }
        else
        {
            Reloads++;
            _out.WriteLine(ok
                ? string.Create(CultureInfo.InvariantCulture,
                    $"orv-host watch: reloaded {_gameDirectory} {total:F0} ms after the save (build {_buildTime.TotalMilliseconds:F0} ms)")
                : $"orv-host watch: reload failed: {failure!.Cause}");
        }

        _out.Flush();
    }
}
