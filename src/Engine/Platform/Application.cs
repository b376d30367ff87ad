namespace Orv.Engine;

/// <summary>Process-wide facts about the running app: reachability, data folders, the log-message event and
/// quitting. The host app sets what the platform would report.</summary>
public static class Application
{
    private static readonly object Gate = new();
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;
    private static int _quitRaised;

    /// <summary>Handler for <see cref="logMessageReceived"/>.</summary>
    /// <param name="condition">The message text.</param>
    /// <param name="stackTrace">The stack trace; empty for plain messages and warnings.</param>
    /// <param name="type">The kind of message.</param>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    /// <summary>Raised for every log entry, on the thread that logged it.</summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>Raised once when the app quits (before preferences are saved).</summary>
    public static event Action? quitting;

    /// <summary>How the device reaches the internet; the host app keeps this current.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True while the engine runs (always, in this engine: there is no edit mode).</summary>
    public static bool isPlaying { get; internal set; } = true;

    /// <summary>True once quitting has started.</summary>
    public static bool isQuitting => Volatile.Read(ref _quitRaised) != 0;

    /// <summary>The packaged read-only data folder; defaults to "StreamingAssets" next to the executable.</summary>
    public static string streamingAssetsPath
    {
        get
        {
            lock (Gate)
                return _streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
                _streamingAssetsPath = value;
        }
    }

    /// <summary>The writable per-user data folder, created on first use. Defaults to ORV_DATA_DIR when set, else
    /// $XDG_DATA_HOME/orv, else ~/.local/share/orv (the local application-data folder on Windows).</summary>
    public static string persistentDataPath
    {
        get
        {
            string path;
            lock (Gate)
                path = _persistentDataPath ??= DefaultPersistentDataPath();
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Reported where a file is actually written; the path itself is still the answer.
            }
            return path;
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
                _persistentDataPath = Path.GetFullPath(value);
        }
    }

    /// <summary>Asks the app to quit: raises <see cref="quitting"/> and saves preferences, once.</summary>
    public static void Quit() => RaiseQuitting();

    /// <summary>Runs the quit work once per process; the host calls this when it shuts down.</summary>
    internal static void RaiseQuitting()
    {
        if (Interlocked.Exchange(ref _quitRaised, 1) != 0)
            return;
        foreach (var handler in quitting?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                // One failing handler must not keep the others (or the preference save) from running.
                Debug.LogException(e);
            }
        }
        PlayerPrefs.SaveIfLoaded();
    }

    internal static void RaiseLogMessage(in LogEntry entry)
    {
        var handlers = logMessageReceived;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((LogCallback)handler)(entry.Message, entry.StackTrace, entry.Type);
            }
            catch (Exception)
            {
                // Logging the failure would call this handler again; one broken handler must not stop the rest.
            }
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _persistentDataPath = null;
            _streamingAssetsPath = null;
        }
        logMessageReceived = null;
        quitting = null;
        internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        isPlaying = true;
        Volatile.Write(ref _quitRaised, 0);
    }

    private static string DefaultPersistentDataPath()
    {
        var explicitDir = Environment.GetEnvironmentVariable("ORV_DATA_DIR");
        if (!string.IsNullOrEmpty(explicitDir))
            return Path.GetFullPath(explicitDir);

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "orv");

        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "orv");

        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        // No home at all (a bare service account): a relative path would follow the working directory around.
        if (string.IsNullOrEmpty(home))
            return Path.Combine(Path.GetTempPath(), "orv");
        return Path.Combine(home, ".local", "share", "orv");
    }
}
