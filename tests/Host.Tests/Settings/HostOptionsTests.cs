/*
 * Checks how the app's command line becomes HostOptions, or a one-line reason when it is wrong.
 * Most tests cut a line into arguments with Split and call HostOptions.Parse directly, which gives
 * either options with a null error or null with the reason. The last two start the app as a child
 * process, to check that a bad command line or settings file ends it with exit code 2 and a
 * message on stderr.
 */
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Settings;

public sealed class HostOptionsTests
{
    /// <summary>
    /// The mode follows from the combination, not from one option: --script alone stays in the
    /// window, --headless alone gives Headless, and both together give Script, the same as the
    /// "headless" verb. No arguments at all means the window.
    /// </summary>
    [Theory]
    [InlineData("", "Window", null, false, false)]
    [InlineData("--frames 30 --screenshot shot.png", "Window", 30, true, false)]
    [InlineData("--headless", "Headless", null, false, false)]
    [InlineData("--headless --frames 5", "Headless", 5, false, false)]
    [InlineData("--script s.txt", "Window", null, false, true)]
    [InlineData("--headless --script s.txt", "Script", null, false, true)]
    [InlineData("headless --script s.txt", "Script", null, false, true)]
    [InlineData("headless --settings h.json --script s.txt", "Script", null, false, true)]
    [InlineData("stdio", "Stdio", null, false, false)]
    [InlineData("stdio --settings h.json", "Stdio", null, false, false)]
    [InlineData("watch games/MyGame", "Watch", null, false, false)]
    [InlineData("watch games/MyGame --frames 30 --screenshot shot.png", "Watch", 30, true, false)]
    [InlineData("watch MyGame.csproj --headless --frames 5 --settings h.json", "Watch", 5, false, false)]
    public void Good_command_lines(string line, string mode, int? frames, bool screenshot, bool script)
    {
        var o = HostOptions.Parse(Split(line), out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        // The mode is given by name, and a name that HostMode lacks throws here.
        Assert.Equal(Enum.Parse<HostMode>(mode), o.Mode);
        Assert.Equal(frames, o.Frames);
        // File options are stored as full paths, so a later change of the working directory does
        // not move them.
        Assert.Equal(screenshot ? Path.GetFullPath("shot.png") : null, o.ScreenshotPath);
        Assert.Equal(script ? Path.GetFullPath("s.txt") : null, o.ScriptPath);
    }

    /// <summary>
    /// The project is kept as typed, "../g/G.csproj" included, unlike the file options, which
    /// become full paths.
    /// </summary>
    [Theory]
    [InlineData("watch game", "game", false)]
    [InlineData("watch game --headless", "game", true)]
    [InlineData("watch ../g/G.csproj --frames 2 --headless", "../g/G.csproj", true)]
    public void The_watch_verb_takes_the_game_project_and_headless(string line, string project, bool headless)
    {
        var o = HostOptions.Parse(Split(line), out var error);

        Assert.Null(error);
        Assert.Equal(HostMode.Watch, o!.Mode);
        Assert.Equal(project, o.WatchProject);
        Assert.Equal(headless, o.WatchHeadless);
    }

    /// <summary>
    /// Panels has three states: null when the option is absent, otherwise on or off, so the caller
    /// can tell a default from a choice. The game's path is kept as typed, and after "watch" it
    /// stays null because the argument is the project. 320x240 is the smallest size allowed and
    /// must still pass.
    /// </summary>
    [Theory]
    [InlineData("HelloGame", "HelloGame", null, null, false)]
    [InlineData("../games/HelloGame --size 1024x600 --panels off", "../games/HelloGame", "1024x600", false, false)]
    [InlineData("--panels on --verbose /tmp/g", "/tmp/g", null, true, true)]
    [InlineData("--size 320x240", null, "320x240", null, false)]
    [InlineData("watch game --size 1920x1080 --panels on --verbose", null, "1920x1080", true, true)]
    public void The_window_takes_a_game_a_size_the_panels_and_verbose(string line, string? game, string? size, bool? panels, bool verbose)
    {
        var o = HostOptions.Parse(Split(line), out var error);

        Assert.Null(error);
        Assert.Equal(game, o!.GamePath);
        Assert.Equal(size, o.Size is { } s ? $"{s.Width}x{s.Height}" : null);
        Assert.Equal(panels, o.Panels);
        Assert.Equal(verbose, o.Verbose);
    }

    /// <summary>
    /// Every use of the option adds to the list in the order given, and "stdio" accepts it as well
    /// as "watch".
    /// </summary>
    [Fact]
    public void Server_assemblies_may_repeat_and_are_kept_as_full_paths()
    {
        var o = HostOptions.Parse(Split("watch g --server-assembly a/G.Server.dll --server-assembly b.dll"), out var error);
        Assert.Null(error);
        Assert.Equal([Path.GetFullPath("a/G.Server.dll"), Path.GetFullPath("b.dll")], o!.ServerAssemblies);
        Assert.Equal([Path.GetFullPath("s.dll")], HostOptions.Parse(Split("stdio --server-assembly s.dll"), out _)!.ServerAssemblies);
    }

    /// <summary>
    /// The reason is compared whole, so a changed wording breaks these cases. 99999999999 does not
    /// fit an int and must give the normal size message, not an overflow exception. In "--script
    /// --headless" the next option is not taken as the file name. Verbs count only in first place,
    /// so "--headless stdio" has its own reason, and "watch --headless game" fails because the
    /// project must follow the verb directly.
    /// </summary>
    [Theory]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("--size", "--size needs WIDTHxHEIGHT, from 320x240 to 16384x16384")]
    [InlineData("--size 1024", "--size needs WIDTHxHEIGHT, from 320x240 to 16384x16384")]
    [InlineData("--size 100x100", "--size needs WIDTHxHEIGHT, from 320x240 to 16384x16384")]
    [InlineData("--size 1024x600x2", "--size needs WIDTHxHEIGHT, from 320x240 to 16384x16384")]
    [InlineData("--size -1024x600", "--size needs WIDTHxHEIGHT, from 320x240 to 16384x16384")]
    [InlineData("--size 99999999999x600", "--size needs WIDTHxHEIGHT, from 320x240 to 16384x16384")]
    [InlineData("--panels", "--panels needs on or off")]
    [InlineData("--panels yes", "--panels needs on or off")]
    [InlineData("--server-assembly", "--server-assembly needs a file name")]
    [InlineData("GameA GameB", "unexpected argument 'GameB'")]
    [InlineData("headless --script s GameA", "unexpected argument 'GameA'")]
    [InlineData("--frames", "--frames needs a positive whole number")]
    [InlineData("--frames 0", "--frames needs a positive whole number")]
    [InlineData("--frames ten", "--frames needs a positive whole number")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--script --headless", "--script needs a file name")]
    [InlineData("headless", "headless needs --script FILE")]
    [InlineData("headless --frames 3 --script s", "--frames is not an option of 'headless'")]
    [InlineData("stdio --frames 3", "--frames is not an option of 'stdio'")]
    [InlineData("stdio --script s", "--script is not an option of 'stdio'")]
    [InlineData("stdio now", "unexpected argument 'now'")]
    [InlineData("--headless stdio", "'stdio' must come first")]
    [InlineData("watch", "watch needs GAME_PROJECT first")]
    [InlineData("watch --headless game", "watch needs GAME_PROJECT first")]
    [InlineData("watch game other", "unexpected argument 'other'")]
    [InlineData("watch game --script s", "watch takes only --headless, --size, --panels, --frames, --screenshot, --settings, --server-assembly and --verbose")]
    [InlineData("watch game stdio", "watch takes only --headless, --size, --panels, --frames, --screenshot, --settings, --server-assembly and --verbose")]
    public void Bad_command_lines_give_a_one_line_reason(string line, string reason)
    {
        Assert.Null(HostOptions.Parse(Split(line), out var error));
        Assert.Equal(reason, error);
    }

    /// <summary>
    /// One case fails on an unknown option, the other on a known option that the verb does not
    /// take; both must print the reason first and the usage after it.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stdio --frames 2")]
    public void The_app_prints_the_usage_and_exits_2_on_a_bad_command_line(string line)
    {
        var (code, stdout, stderr) = HostProcess.Run(Split(line));

        Assert.Equal(2, code);
        // Everything goes to stderr, so a program reading stdout gets no stray text.
        Assert.Empty(stdout);
        Assert.StartsWith("orv-host: ", stderr);
        Assert.Contains("orv-host headless --script FILE", stderr);
        Assert.Contains("orv-host stdio", stderr);
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON with a value outside its range.
    /// Both faults must be found before stdio mode writes anything.
    /// </summary>
    [Theory]
    [InlineData("{ broken", "not valid JSON (line 1")]
    [InlineData("""{"netStatus": 9}""", "\"netStatus\" must be a whole number from 0 to 2")]
    public void A_bad_settings_file_stops_the_app_with_one_line_and_exit_2(string text, string fault)
    {
        using var dir = new TempFolder();
        var path = dir.Write("host.json", text);

        var (code, stdout, stderr) = HostProcess.Run("stdio", "--settings", path);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        // Cuts the output to the length of the expected prefix, so a mismatch shows just that
        // part. Output shorter than the prefix throws here, which fails the test too.
        Assert.Equal($"orv-host: {path}: ", stderr.Trim()[..($"orv-host: {path}: ".Length)]);
        Assert.Contains(fault, stderr);
        // Unlike a bad command line, a bad settings file gives its reason without the usage text.
        Assert.Single(stderr.Trim().Split('\n'));
    }

    /// <summary>
    /// Cuts at spaces and drops empty pieces, so "" gives no arguments, not one empty argument.
    /// Quotes have no meaning here, so a case cannot hold an argument with a space in it.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
