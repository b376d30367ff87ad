/*
 * Checks the application-wide settings a host and its games share: the data folders, the reported
 * network state and the quitting event. These settings and the environment variables behind them
 * belong to the whole process, so each test runs between a saved state and its restoration in
 * Dispose. Files go to a temporary folder, which is removed last.
 */
using Orv.Engine.Tests.Logging;
using Orv.TestSupport.Files;

namespace Orv.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    private static readonly string[] Variables = ["ORV_DATA_DIR", "XDG_DATA_HOME", "HOME"];

    private readonly EngineStateScope _state = new();
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Variables that were not set are saved as null, and writing null back in Dispose removes them
    /// again.
    /// </summary>
    private readonly Dictionary<string, string?> _saved = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);

    public void Dispose()
    {
        foreach (var (name, value) in _saved)
            Environment.SetEnvironmentVariable(name, value);
        _state.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The rows fix the order of precedence: ORV_DATA_DIR is used as it is, then XDG_DATA_HOME with
    /// orv appended, then .local/share/orv under HOME. An XDG_DATA_HOME that is not absolute is
    /// passed over.
    /// </summary>
    [Theory]
    [InlineData("explicit", "xdg", "explicit")]
    [InlineData(null, "xdg", "xdg/orv")]
    [InlineData(null, null, "home/.local/share/orv")]
    [InlineData(null, "relative-is-ignored", "home/.local/share/orv")]
    public void Persistent_data_path_follows_the_environment_and_is_created(string? orvDataDir, string? xdgDataHome, string expected)
    {
        Environment.SetEnvironmentVariable("ORV_DATA_DIR", orvDataDir is null ? null : _temp.File(orvDataDir));
        // A value starting with "relative" is passed on unchanged, since placing it in the
        // temporary folder would make it absolute and defeat its row.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgDataHome is null ? null
            : xdgDataHome.StartsWith("relative", StringComparison.Ordinal) ? xdgDataHome : _temp.File(xdgDataHome));
        Environment.SetEnvironmentVariable("HOME", _temp.File("home"));

        var path = Application.persistentDataPath;

        Assert.Equal(Path.GetFullPath(_temp.File(expected)), path);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void Data_folders_can_be_set_by_the_host()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Application.streamingAssetsPath);

        Application.persistentDataPath = _temp.File("chosen");
        Application.streamingAssetsPath = _temp.File("assets");

        Assert.Equal(_temp.File("chosen"), Application.persistentDataPath);
        Assert.True(Directory.Exists(_temp.File("chosen")));
        Assert.Equal(_temp.File("assets"), Application.streamingAssetsPath);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 1)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 2)]
    public void Reachability_is_what_the_host_reports_with_the_numbers_games_compare(NetworkReachability value, int number)
    {
        // Each row first expects the default, so a value left behind by an earlier row would fail
        // here.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);

        Application.internetReachability = value;

        Assert.Equal(number, (int)Application.internetReachability);
    }

    [Fact]
    public void Quitting_is_raised_once_and_a_throwing_handler_is_logged()
    {
        var calls = 0;
        // The throwing handler is added first on purpose: invoking the event as a whole would stop
        // at its exception, and the count below would stay 0.
        Application.quitting += () => throw new InvalidOperationException("handler failed");
        Application.quitting += () => calls++;

        Application.RaiseQuitting();
        Application.Quit();

        Assert.True(Application.isQuitting);
        Assert.Equal(1, calls);
        // Exactly one logged line shows that the throwing handler was not run again by Quit
        // either.
        Assert.Equal(["InvalidOperationException: handler failed"], _state.Log.Lines(LogType.Exception));
    }
}
