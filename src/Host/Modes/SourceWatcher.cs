using System.Diagnostics;

namespace Orv.Host.Modes;

/// <summary>Notes saved changes of a game's sources (C# files, the project file) and bundle folder; build output is
/// ignored. <see cref="TakeSettled"/> yields a change once no further save came for the debounce time, so several saves
/// make one rebuild.</summary>
/// <remarks>The watcher's events arrive on pool threads; the main thread reads the settled change.</remarks>
internal sealed class SourceWatcher : IDisposable
{
    private readonly FileSystemWatcher _watcher;
    private readonly Func<TimeSpan> _now;
    private readonly TimeSpan _debounce;
    private readonly object _gate = new();
    private TimeSpan? _firstChange;
    private TimeSpan _lastChange;

    /// <summary>Watches <paramref name="projectFolder"/>; <paramref name="now"/> is the clock changes are stamped with
    /// (a running stopwatch when none is given).</summary>
    public SourceWatcher(string projectFolder, TimeSpan debounce, Func<TimeSpan>? now = null)
    {
        _debounce = debounce;
        if (now == null)
        {
            var clock = Stopwatch.StartNew();
            now = () => clock.Elapsed;
        }

        _now = now;
        _watcher = new FileSystemWatcher(projectFolder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
        };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Time since the watcher started, on the clock the changes are stamped with.</summary>
    public TimeSpan Now => _now();

    /// <summary>Whether <paramref name="relativePath"/> (from the project folder) is a source or bundle file.</summary>
    public static bool IsWatched(string relativePath)
    {
        var parts = relativePath.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (parts.Length == 0 || parts[0] is "bin" or "obj" || parts.Any(p => p.StartsWith('.')))
        {
            return false;
        }

        return parts[0] == "Bundles" || relativePath.EndsWith(".cs", StringComparison.Ordinal) || relativePath.EndsWith(".csproj", StringComparison.Ordinal);
    }

    /// <summary>Whether a change waits to settle or to be taken.</summary>
    public bool HasChange
    {
        get
        {
            lock (_gate)
            {
                return _firstChange != null;
            }
        }
    }

    /// <summary>When the first save of a settled batch of changes came; none while there is none or saves go on.</summary>
    public TimeSpan? TakeSettled()
    {
        lock (_gate)
        {
            if (_firstChange is not { } first || _now() - _lastChange < _debounce)
            {
                return null;
            }

            _firstChange = null;
            return first;
        }
    }

    public void Dispose() => _watcher.Dispose();

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        if (IsWatched(Path.GetRelativePath(_watcher.Path, e.FullPath)))
        {
            Note(_now());
        }
    }

    /// <summary>Notes a save at <paramref name="at"/>, as a watched file's change does.</summary>
    internal void Note(TimeSpan at)
    {
        lock (_gate)
        {
            _lastChange = at;
            _firstChange ??= at;
        }
    }
}
