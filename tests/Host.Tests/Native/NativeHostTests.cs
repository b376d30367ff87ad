/*
 * Runs the native host through NativeHost.Run, one mode per test, and judges it by exit code,
 * stdout and stderr. Where orv-host offers the same service, HostProcess runs it on the same input
 * and the two outputs must be equal. The runs seen here end with 0 on success, 1 for an unmet
 * expectation or a missing display, and 2 for a refused script step or command line. Tests that
 * need settings write them with WriteSettings into a temporary folder of their own, so the only
 * things shared are read-only constants and tables.
 */
using System.Text.Json;
using Orv.Engine.Desktop;
using Orv.Host.Session;
using Orv.Host.Tests.Games;
using Orv.Host.Traffic;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Native;

/// <summary>The C host of hosts/native embedding the runtime in-process through hostfxr: the same host calls as
/// orv-host for the same script or input, a table of hostile calls, the leak guard, the window.</summary>
public sealed class NativeHostTests
{
    /// <summary>
    /// WriteSettings puts this code into the settings, the masking test searches both output
    /// streams for it, and NativeTranscript masks it. All three must use the same value, or the
    /// search for a leak would look for a text that was never in play.
    /// </summary>
    private const string LoginCode = "native-login-5f2c91";

    private static string HelloScript => Path.Combine(NativeHost.RepositoryRoot, "hosts", "native", "hello.script");

    /// <summary>HelloGame (with its bundle, as orv-host ships it) through its script, played by the C host's own
    /// player and by the host app's player in the embedded runtime; and the shipped sample script (beyond the C
    /// player's steps) by the latter, with the games folder the host tests give it.</summary>
    public static TheoryData<string, string, string> Scripts => new()
    {
        { HelloScript, "play", Path.GetDirectoryName(SampleGameTests.HelloGame)! },
        { HelloScript, "script", Path.GetDirectoryName(SampleGameTests.HelloGame)! },
        { Path.Combine(HostProcess.AppDirectory, "scripts", "sample.script"), "script", Path.Combine(HostProcess.AppDirectory, "games") },
    };

    /// <summary>
    /// Both hosts get the same script and settings file, so a difference in the transcripts can
    /// come only from the host or the player mode. The order of the calls counts as well as their
    /// content, because two lists are compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_makes_the_same_host_calls_as_orv_host_headless(string script, string mode, string gamesFolder)
    {
        using var dir = new TempFolder();
        var settings = WriteSettings(dir, gamesFolder);

        var host = HostProcess.Run("headless", "--script", script, "--settings", settings);
        var native = NativeHost.Run(["--settings", settings], null, mode, script);

        Assert.True(host.ExitCode == 0, host.Err);
        Assert.True(native.ExitCode == 0, native.Err);
        Assert.Contains("script passed:", native.Err);
        // Keeps the outbound traffic lines of orv-host's log and cuts off their frame column. The
        // native host's stdout has just the callback lines and no frames, so without both steps
        // the lists could not match.
        var expected = host.Out.Split('\n').Where(l => l.Contains(" out  ", StringComparison.Ordinal)).Select(WithoutFrame).ToList();
        var actual = NativeTranscript(native.Out);
        // This check and the count below keep the comparison from passing on two empty or nearly
        // empty transcripts: the game must have reported itself ready, and more than five calls
        // must have gone out.
        Assert.Contains(expected, l => l.Contains("state=m2as-orv-mg-sdk-game-object-ready", StringComparison.Ordinal));
        Assert.True(expected.Count > 5, host.Out);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("load HelloGame\ngame login\n", 2, "orv-native: script line 2: 'game' is not a step this player takes")]
    [InlineData("auto-answer on\n", 2, "orv-native: script line 1: 'auto-answer' is not a step")]
    [InlineData("pause\nexpect-ack a2ms-notify-resume-game\n", 1, "orv-native: script line 2: expect-ack a2ms-notify-resume-game: the script sent no such command")]
    [InlineData("# never sent\n\nexpect onGameCustomCommand m2as-login\n", 1, "orv-native: script line 3: expected onGameCustomCommand \"m2as-login\" within 120 frames; not seen")]
    public void The_C_player_refuses_what_it_does_not_take_and_reports_an_unmet_expectation(string text, int exitCode, string error)
    {
        using var dir = new TempFolder();

        var (code, _, stderr) = NativeHost.Run(["--settings", WriteSettings(dir)], null, "play", dir.Write("bad.script", text));

        Assert.Equal(exitCode, code);
        Assert.Contains(error, stderr);
        Assert.DoesNotContain("script passed", stderr);
    }

    /// <summary>
    /// The "script" mode is used here, as "load HelloGame" followed by an expected login callback
    /// makes the runtime answer the game's login with the code from the settings.
    /// </summary>
    [Fact]
    public void The_embedded_runtime_logs_the_login_answer_with_the_code_masked()
    {
        using var dir = new TempFolder();
        var script = dir.Write("login.script",
            "load HelloGame\nexpect-ack a2ms-notify-load-game\nexpect OnGameCustomCommandCallback m2as-login\nstep 2\n");

        var (code, stdout, stderr) = NativeHost.Run(["--settings", WriteSettings(dir)], null, "script", script);

        Assert.True(code == 0, stderr);
        // Proves that the answer was logged at all; without it, the two checks for the missing
        // code would also pass on an empty log.
        Assert.Contains("OnGameCustomCommandCallback json = {\"ctx_id\":3,\"is_success\":true,\"state\":\"m2as-login\"", stderr);
        Assert.DoesNotContain(LoginCode, stderr);
        Assert.DoesNotContain(LoginCode, stdout);
    }

    /// <summary>What each hostile call must return; the C host prints one line per case, in this order.</summary>
    public static readonly (string Case, int Code)[] HostileTable =
    [
        ("before_start_app_command", -1), ("before_start_game_answer", -1), ("before_start_input_line", -1),
        ("before_start_frames", -1), ("before_start_window", -1), ("before_start_script", -1), ("before_start_shutdown", -1),
        ("start_null_callback", -4), ("start_null_settings_with_length", -4), ("start_negative_length", -4),
        ("start_huge_length", -5), ("start_just_over_limit", -5), ("start_invalid_utf8", -6), ("start_not_json", -9),
        ("start_not_an_object", -9), ("start_bad_setting", -9),
        ("last_error_length", 1), ("last_error_null_buffer", -4), ("last_error_negative_capacity", -4),
        ("last_error_capacity_one_is_empty", 1),
        ("start", 0), ("start_ready_notification_calls", 1), ("start_twice", -2), ("start_twice_defaults", -2),
        ("app_command_null", -4), ("app_command_null_zero", -4), ("app_command_zero_length", -4),
        ("app_command_negative_length", -4), ("app_command_huge_length", -5), ("app_command_just_over_limit", -5),
        ("app_command_invalid_bytes", -6), ("game_answer_invalid_bytes", -6), ("app_command_overlong", -6),
        ("game_answer_overlong", -6), ("app_command_utf16_surrogate", -6), ("game_answer_utf16_surrogate", -6),
        ("app_command_truncated", -6), ("game_answer_truncated", -6), ("app_command_stray_continuation", -6),
        ("game_answer_stray_continuation", -6), ("app_command_lone_surrogate_escape", -6),
        ("game_answer_lone_surrogate_escape", -6),

        // Texts that are no record are the runtime's to report: taken, and never acknowledged.
        ("app_command_not_json", 0), ("app_command_not_json_calls", 0), ("app_command_nul_inside", 0),
        ("app_command_nul_inside_calls", 0), ("app_command", 0), ("app_command_calls", 1), ("app_command_chinese", 0),
        ("app_command_chinese_calls", 1),
        ("game_answer_null", -4), ("game_answer_zero_length", -4), ("game_answer_huge_length", -5),
        ("game_answer_unknown_ctx", 0),
        ("input_line_null", -4), ("input_line_blank", 0), ("input_line_empty", 0), ("input_line_unknown_call", -12),
        ("input_line_not_json", -12), ("input_line_invalid_utf8", -6),
        ("frames_zero", -4), ("frames_negative", -4), ("frames_huge", -4), ("frames", 0), ("window_negative", -4),
        ("window_huge", -4), ("script_null", -4), ("script_zero_length", -4), ("script_bad_step", -10),
        ("script_invalid_utf8", -6), ("script_unmet", -11), ("script", 0),
        ("other_thread_app_command", -7), ("other_thread_frames", -7), ("other_thread_shutdown", -7),
        ("other_thread_last_error", 1),

        // Inside the callback a command is queued for the next frame; frames, shutdown and start are refused.
        ("in_callback_app_command_outer", 0), ("in_callback_frames", -8), ("in_callback_shutdown", -8),
        ("in_callback_start", -2), ("in_callback_app_command", 0), ("in_callback_calls_before_frame", 1),
        ("in_callback_frame", 0), ("in_callback_calls_after_frame", 2),
        ("shutdown", 0), ("after_shutdown_app_command", -3), ("after_shutdown_game_answer", -3),
        ("after_shutdown_input_line", -3), ("after_shutdown_frames", -3), ("after_shutdown_window", -3),
        ("after_shutdown_script", -3), ("after_shutdown_shutdown", -3), ("after_shutdown_start", -3),
        ("calls_off_thread", 0),
    ];

    /// <summary>
    /// The host prints a case name and a number for each case, and the whole list is compared with
    /// HostileTable. Name, value, order and length must all agree, so a case added to the C host
    /// needs its row at the same place in the table.
    /// </summary>
    [Fact]
    public void Hostile_calls_get_error_codes_and_the_process_lives_on()
    {
        using var dir = new TempFolder();

        var (code, stdout, stderr) = NativeHost.Run(["--settings", WriteSettings(dir)], null, "hostile");

        Assert.True(code == 0, stderr);
        // Each line must be "name number", such as "start_twice -2", which becomes ("start_twice",
        // -2). A stray line without a second field throws here and fails the test, so nothing else
        // may be printed to stdout in this mode.
        var got = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' '))
            .Select(p => (p[0], int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();
        Assert.Equal(HostileTable, got);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }

    /// <summary>
    /// A game is loaded, run for five frames and destroyed, once with a game that lets its script
    /// domain go and once with one that holds it. Only the second may give the warning, which must
    /// name the path the game was loaded from.
    /// </summary>
    [Theory]
    [InlineData("HelloGame", false)]
    [InlineData("ClingingGame", true)]
    public void The_domain_of_a_destroyed_game_is_checked_in_the_native_host(string game, bool held)
    {
        using var dir = new TempFolder();
        var gamePath = game == "HelloGame" ? SampleGameTests.HelloGame : Path.Combine(AppContext.BaseDirectory, "games", game);
        // The last step goes five frames past HostSession.DomainCheckDelayFrames. A script that
        // ended sooner could finish before the delayed check, and the HelloGame case would then
        // pass without having tested anything.
        var script = dir.Write("destroy.script",
            $"load {gamePath}\nexpect-ack a2ms-notify-load-game\nstep 5\ndestroy\nexpect-ack a2ms-notify-destroy-game\n"
            + $"step {HostSession.DomainCheckDelayFrames + 5}\n");

        var (code, _, stderr) = NativeHost.Run(["--settings", WriteSettings(dir)], null, "script", script);

        Assert.True(code == 0, stderr);
        var warning = "script domain not collected: " + gamePath;
        if (held)
        {
            // The guard runs in the embedded runtime as in orv-host: a game that holds its domain is named.
            Assert.Contains(warning, stderr);
        }
        else
        {
            // Shows that the game really went through its quit, so that the missing warning below
            // speaks of a destroyed game and not of one still running.
            Assert.Contains("HelloGame Quit", stderr);
            Assert.DoesNotContain("script domain not collected", stderr);
        }
    }

    [Fact]
    public async Task The_stdio_mode_answers_the_same_lines_as_orv_host_stdio()
    {
        var input = string.Join('\n',
            Line("OnAppCustomCommandEvent", """{"ctx_id":700,"state":"a2ms-notify-pause-game","data_json":"{}"}"""),
            "this is not json",
            string.Empty,
            Line("OnGameCustomCommandCallback", """{"ctx_id":99,"is_success":true,"state":"m2as-login","data_json":"{}"}"""),
            """{"call":"Nope","json":"{}"}""",
            Line("OnAppCustomCommandEvent", """{"ctx_id":701,"state":"a2ms-主题-变更","data_json":"{\"名\":\"值\"}"}"""),
            Line("OnAppCustomCommandEvent", "not a record")) + "\n";

        using var host = HostProcess.Start("stdio");
        // Both reads start before any input is written. If they waited until the exit, the host
        // could block on a full output pipe while the test waited for it to end.
        var hostOut = host.StandardOutput.ReadToEndAsync();
        var hostErr = host.StandardError.ReadToEndAsync();
        await host.StandardInput.WriteAsync(input);
        // Closing stdin marks the end of the input; the wait for the exit that follows relies on
        // it.
        host.StandardInput.Close();
        // If the host hangs, the token cancels the wait after HostProcess.HangGuard and the test
        // fails with an exception instead of standing still.
        using (var guard = new CancellationTokenSource(HostProcess.HangGuard))
        {
            await host.WaitForExitAsync(guard.Token);
        }

        var native = NativeHost.Run([], input, "stdio");

        Assert.True(native.ExitCode == 0, native.Err);
        Assert.True(host.ExitCode == 0, await hostErr);
        // Fixes the number of answers, since the equality below would also hold if both hosts had
        // printed nothing.
        Assert.Equal(3, native.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // The raw text is compared here, without the masking and reformatting of NativeTranscript,
        // because both stdio modes must write the same lines.
        Assert.Equal(await hostOut, native.Out);
        Assert.Contains("orv-native: input line 2: not valid JSON; ignored", native.Err);
        Assert.Contains("orv-native: input line 5: unknown call 'Nope'", native.Err);
    }

    [Fact]
    public void The_window_stays_open_across_calls_and_closes_at_shutdown()
    {
        var (code, stdout, stderr) = NativeHost.Run([], null, "window", "20");

        // On a machine that cannot open a window the right result is exit code 1 with a message,
        // and the test ends there. The frame count and the callback are checked only where a
        // window can open.
        if (!DesktopRunner.CanOpenWindow)
        {
            Assert.Equal(1, code);
            Assert.Contains("no display", stderr);
            return;
        }

        Assert.True(code == 0, stderr);
        // One frame per call, in the one window the first call opened.
        Assert.Contains("orv-embedding: window closed at shutdown after 20 frames", stderr);
        Assert.StartsWith("""{"call":"onGameCustomCommand","ctxId":1,""", stdout);
    }

    /// <summary>
    /// The patterns fix the wording and the call count of 300 but accept any number of nanoseconds,
    /// so the test does not depend on the speed of the machine. The path to orv-host is passed in
    /// for the stdio half of the measurement.
    /// </summary>
    [Fact]
    public void The_timed_loop_reports_both_surfaces()
    {
        var (code, stdout, stderr) = NativeHost.Run(["--stdio-host", HostProcess.Dll], null, "bench", "300");

        Assert.True(code == 0, stderr);
        Assert.Matches(@"native: \d+ ns per app command and its acknowledgement callback \(300 calls\)", stdout);
        Assert.Matches(@"stdio:  \d+ ns per app command and its acknowledgement line \(300 calls\)", stdout);
    }

    /// <summary>
    /// The mode text is split at spaces into arguments: "" gives none at all, "frames x" gives two.
    /// The cases cover a missing mode, a missing, non-numeric or negative count, an unknown mode
    /// and a surplus argument.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("frames")]
    [InlineData("frames x")]
    [InlineData("frames -3")]
    [InlineData("fly")]
    [InlineData("stdio extra")]
    public void A_bad_command_line_gets_one_line_and_exit_code_2(string mode)
    {
        var (code, _, stderr) = NativeHost.Run([], null, mode.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(2, code);
        // The anchor matches only at the start of stderr, so the message must come first, and the
        // next check allows no second line after it.
        Assert.Matches("^(usage: orv-native|orv-native: )", stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Returns the path of the written file, ready for --settings. Without a games folder it takes
    /// the one that holds HelloGame, for scripts that load the game by its bare name.
    /// </summary>
    private static string WriteSettings(TempFolder dir, string? gamesFolder = null) => dir.Write("settings.json", JsonText.Object(w =>
    {
        w.WriteString("gamesFolder", gamesFolder ?? Path.GetDirectoryName(SampleGameTests.HelloGame));
        w.WriteString("loginCode", LoginCode);
    }));

    /// <summary>
    /// The inner JSON is written as a string value and so is escaped a second time. That is why
    /// "not a record" still makes a valid outer line, whose fault shows only when the inner text is
    /// read.
    /// </summary>
    private static string Line(string call, string json) => JsonText.Object(w =>
    {
        w.WriteString("call", call);
        w.WriteString("json", json);
    });

    // "f12    out  ..." without its frame: the native host's lines carry none.
    private static string WithoutFrame(string line) => line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..].TrimStart();

    // The callback's JSON lines as orv-host prints its outbound traffic, masked the same way.
    private static List<string> NativeTranscript(string stdout)
    {
        // The native stdout carries the data as it was sent, while orv-host's log is masked, so
        // the code must be in the mask before the first line is converted.
        var mask = new SecretMask();
        mask.Add(LoginCode);
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            var c = JsonDocument.Parse(line).RootElement;
            var call = c.GetProperty("call").GetString()!;
            // The line is built with the host's own TrafficEntry, so a change to the log format
            // reaches both sides of the comparison. The frame given as 0 does not matter, as
            // WithoutFrame removes it again. A missing call, ctxId, state or dataJson throws and
            // fails the test.
            var entry = new TrafficEntry(0, 0, TrafficDirection.Out, call, c.GetProperty("ctxId").GetInt64(),
                c.GetProperty("state").GetString()!, mask.Apply(c.GetProperty("dataJson").GetString()))
            {
                // Unlike the properties above, "cmd" and "param" may be absent from a callback
                // line and then become null.
                Cmd = c.TryGetProperty("cmd", out var cmd) ? cmd.GetString() : null,
                Param = c.TryGetProperty("param", out var param) ? param.GetString() : null,
            };
            return WithoutFrame(entry.ToLine());
        }).ToList();
    }
}
