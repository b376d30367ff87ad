/*
 * Checks the host's line-based scripts at three depths: the parser alone, a run inside the test
 * process, and a run of the app as a child process. Script text goes through HostScript.Parse or
 * Program.LoadScript, which give either steps or an error; RunInProcess then plays the steps
 * against a new HostSession and returns the exit code with both texts. The exit codes expected
 * here are 0 for a passed script, 1 for an unmet expectation and 2 for a script that does not
 * parse. In-process runs touch process-wide host state, so RunInProcess resets it before and after
 * each run.
 */
using Orv.Host.Modes;
using Orv.Host.Script;
using Orv.Host.Session;
using Orv.Host.Tests.Games;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Script;

public sealed class HostScriptTests
{
    /// <summary>
    /// Resolved against the app's directory, not the working directory, so the tests find it
    /// wherever the runner was started.
    /// </summary>
    private static string SampleScript => Path.Combine(HostProcess.AppDirectory, "scripts", "sample.script");

    [Theory]
    [InlineData("jump 3", 1, "unknown step 'jump'")]
    [InlineData("step", 1, "step needs a whole number")]
    [InlineData("step -2", 1, "step needs a whole number")]
    [InlineData("step 0", 1, "step needs a whole number")]
    [InlineData("step 1\nsend {\"ctx_id\":1,\"state\":\"\\ud800\"}", 2, "a lone UTF-16 surrogate escape")]
    [InlineData("game mgLog {\"m\":\"\\udfff\"}", 1, "a lone UTF-16 surrogate escape")]
    [InlineData("answer last true {\"d\":\"\\\\ud800\"}", 1, "a lone UTF-16 surrogate escape")]
    [InlineData("# comment\n\nsend", 3, "send needs the JSON text")]
    [InlineData("answer soon true", 1, "answer needs a ctx id or 'last'")]
    [InlineData("answer 4 maybe", 1, "answer needs true or false")]
    [InlineData("expect onSomething m2as-login", 1, "expect needs a call")]
    [InlineData("expect onGameCustomCommand", 1, "expect needs a call")]
    [InlineData("expect onGameCustomCommand m2as-login soon", 1, "ctx id or 'last'")]
    [InlineData("expect-none onGameCustomCommand m2as-login 3", 1, "expect-none takes a call and a state only")]
    [InlineData("expect-callback fly true", 1, "expect-callback needs a game request name")]
    [InlineData("game fly", 1, "unknown game request 'fly'")]
    [InlineData("game vibrate", 1, "vibrate needs MILLISECONDS")]
    [InlineData("game vibrate long", 1, "whole number of milliseconds")]
    [InlineData("game login now", 1, "login takes no arguments")]
    [InlineData("net-status 5", 1, "net-status needs 0, 1 or 2")]
    [InlineData("pause now", 1, "pause takes no arguments")]
    [InlineData("auto-answer maybe", 1, "auto-answer needs on or off")]
    [InlineData("expect-ack a2ms-notify-load-game maybe", 1, "expect-ack needs one state name and optionally ok or fail")]
    [InlineData("expect-ack a2ms-notify-load-game ok now", 1, "expect-ack needs one state name and optionally ok or fail")]
    [InlineData("expect-ack", 1, "expect-ack needs one state name")]
    public void A_bad_line_is_reported_with_its_number_before_anything_runs(string script, int line, string reason)
    {
        // Parse takes lines, not one text, and numbers them from 1.
        var steps = HostScript.Parse(script.Split('\n'), out var error);

        // One bad line discards the whole script: in "step 1\nsend ..." the good first step is not
        // returned either, so nothing of it can run.
        Assert.Null(steps);
        Assert.StartsWith($"line {line}: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_sample_script_passes_in_process_and_prints_the_traffic()
    {
        // LoadScript returns null on failure, so the throw puts the parser's own reason in the
        // test result instead of a later null error.
        var steps = Program.LoadScript(SampleScript, out var error) ?? throw new InvalidOperationException(error);
        var (code, output, failure) = RunInProcess(steps);

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, failure);
        Assert.Contains("out  onGameCustomCommand             ctx=1 state=m2as-orv-mg-sdk-game-object-ready", output);
        // The context id is matched as any number, because it depends on how many requests came
        // before the login.
        Assert.Matches(@"in   OnGameCustomCommandCallback     ctx=\d+ state=m2as-login success=true", output);
        Assert.Contains("script passed:", output);
        // RunInProcess starts its session with default settings too, so this is the very login
        // code the run used, and the printed traffic must not show it whole.
        Assert.DoesNotContain(new HostSettings().LoginCode, output);
    }

    /// <summary>
    /// The first column is a script that parses but cannot pass, the second the failure line
    /// without its prefix. An expect waits up to 120 frames, while expect-none also looks back:
    /// after "step 2" it finds the ready notification from frame 1. In the login case the automatic
    /// answer is a success, so a callback with false does not come. An expect-ack for a command the
    /// script has not sent fails with its own reason.
    /// </summary>
    [Theory]
    [InlineData("expect onGameCustomCommand m2as-login", "script line 1: expected onGameCustomCommand \"m2as-login\" within 120 frames; not seen")]
    [InlineData("load g\nexpect-ack a2ms-notify-pause-game", "script line 2: expect-ack a2ms-notify-pause-game: the script sent no such command before this line")]
    [InlineData("step 2\nexpect-none onGameCustomCommand m2as-orv-mg-sdk-game-object-ready", "script line 2: expected no onGameCustomCommand \"m2as-orv-mg-sdk-game-object-ready\", saw one at frame 1")]
    [InlineData("load g\nstep 2\ngame login\nexpect-callback login false", "script line 4: expected the game's login callback with false within 120 frames; not seen")]
    [InlineData("answer last true", "script line 1: answer last: no game-to-app command has been seen yet")]
    // A refused load is not the success expect-ack waits for by default.
    [InlineData("load no-such-game\nexpect-ack a2ms-notify-load-game",
        "script line 2: expect-ack a2ms-notify-load-game: ctx 1 was acknowledged with a failure: {\"retCode\":-1, \"retMsg\":\"params invalid\"}")]
    [InlineData("load no-such-game\nexpect-ack a2ms-notify-load-game ok",
        "script line 2: expect-ack a2ms-notify-load-game: ctx 1 was acknowledged with a failure: {\"retCode\":-1, \"retMsg\":\"params invalid\"}")]
    [InlineData("pause\nexpect-ack a2ms-notify-pause-game fail",
        "script line 2: expect-ack a2ms-notify-pause-game: ctx 1 was acknowledged with success: {\"retCode\":0, \"retMsg\":\"success\"}")]
    // Each exchange matches one expectation only.
    [InlineData("expect onGameCustomCommand m2as-orv-mg-sdk-game-object-ready\nexpect onGameCustomCommand m2as-orv-mg-sdk-game-object-ready",
        "script line 2: expected onGameCustomCommand \"m2as-orv-mg-sdk-game-object-ready\" within 120 frames; not seen")]
    public void An_unmet_expectation_fails_the_run_with_one_line(string script, string reason)
    {
        var steps = HostScript.Parse(script.Split('\n'), out var error) ?? throw new InvalidOperationException(error);

        var (code, _, failure) = RunInProcess(steps);

        Assert.Equal(1, code);
        // Equality after trimming the end proves there is one line and nothing else, such as a
        // stack trace or a second failed step.
        Assert.Equal("orv-host: " + reason, failure.TrimEnd());
    }

    /// <summary>
    /// The word "fail" turns a refusal into the wanted result. The later pause and its
    /// acknowledgement prove that the run goes on after the refused load.
    /// </summary>
    [Fact]
    public void Expect_ack_fail_passes_on_a_refused_load_and_the_script_goes_on()
    {
        var steps = HostScript.Parse(["load no-such-game", "expect-ack a2ms-notify-load-game fail", "pause", "expect-ack a2ms-notify-pause-game ok"], out var error)
            ?? throw new InvalidOperationException(error);

        var (code, output, failure) = RunInProcess(steps);

        Assert.True(code == 0, failure);
        Assert.Contains("ok   line 2: expect-ack a2ms-notify-load-game fail", output);
        // Only the two expect-ack lines count as expectations; load and pause are plain steps.
        Assert.Contains("script passed: 2 expectations met", output);
    }

    [Fact]
    public void A_script_that_starts_with_a_load_lets_the_ready_notification_take_ctx_1_first()
    {
        // The sample game asks for things the moment it starts, so loaded before the entry object's first frame it
        // would take the first context ids.
        var game = SampleGameTests.HelloGame;
        // The ids at the end of the expect lines pin the order: the ready notification must have
        // ctx 1 and the game's first request ctx 2. Without them the script would also pass with
        // the two swapped.
        var steps = HostScript.Parse(
            [
                "load " + game,
                "expect onGameCustomCommand m2as-orv-mg-sdk-game-object-ready 1",
                "expect-ack a2ms-notify-load-game",
                "expect onGameCustomCommand m2as-notify-game-load-started 2",
            ],
            out var error) ?? throw new InvalidOperationException(error);

        var (code, output, failure) = RunInProcess(steps);

        Assert.True(code == 0, failure);
        // The spaces around "out" pick a traffic line for a game-to-app call, not an "ok" line
        // that repeats the text of a step.
        var first = output.Split('\n').First(l => l.Contains(" out  ", StringComparison.Ordinal));
        Assert.Contains("ctx=1 state=m2as-orv-mg-sdk-game-object-ready", first);
    }

    [Fact]
    public void Scripted_answers_replace_the_hosts_own_when_auto_answer_is_off()
    {
        // The load of "g" is refused on purpose, so getGameCfg comes from the script and not from
        // a running game. The five steps give the host time to answer by itself, and expect-none
        // then proves that it did not. "answer last" replies to the newest game-to-app command,
        // here the getGameCfg one, and the following "last" ties the callback to the same context
        // id.
        var steps = HostScript.Parse(
            """
            load g
            expect-ack a2ms-notify-load-game fail
            auto-answer off
            game getGameCfg
            expect onGameCustomCommand m2as-get-game-cfg
            step 5
            expect-none OnGameCustomCommandCallback m2as-get-game-cfg
            answer last false {"why":"scripted"}
            expect OnGameCustomCommandCallback m2as-get-game-cfg last
            expect-callback getGameCfg false
            """.Split('\n'),
            out var error) ?? throw new InvalidOperationException(error);

        var (code, output, failure) = RunInProcess(steps);

        Assert.True(code == 0, failure);
        // A callback into game code carries no context id in the printed line, hence "ctx=?", and
        // the scripted JSON must arrive unchanged.
        Assert.Contains("game callback                        ctx=? state=getGameCfg success=false data={\"why\":\"scripted\"}", output);
    }

    /// <summary>
    /// Covers what the in-process test leaves out: the command line, the process exit code and the
    /// real output streams.
    /// </summary>
    [Fact]
    public void The_sample_script_passes_as_a_separate_process()
    {
        var (code, stdout, stderr) = HostProcess.Run("headless", "--script", SampleScript);

        Assert.True(code == 0, stderr);
        // Tied to the sample's layout: adding or removing a line above its expect-ack changes the
        // number 11.
        Assert.Contains("ok   line 11: expect-ack a2ms-notify-load-game ok", stdout);
        Assert.Contains("script passed:", stdout);
        Assert.DoesNotContain(new HostSettings().LoginCode, stdout + stderr);
    }

    /// <summary>
    /// Exit code 1 means the script ran and an expectation failed; 2 means it was refused by the
    /// parser. The wanted text has the "orv-host: " prefix only in the first case, because for code
    /// 2 the test puts the file's path in between.
    /// </summary>
    [Theory]
    [InlineData("step 1\nexpect onGameCustomCommand m2as-login", 1, "orv-host: script line 2: expected onGameCustomCommand \"m2as-login\" within 120 frames; not seen")]
    [InlineData("step 1\njump", 2, "line 2: unknown step 'jump'")]
    [InlineData("step 1\nsend {\"state\":\"\\ud800\"}", 2, "line 2: a lone UTF-16 surrogate escape")]
    public void A_failing_or_bad_script_file_exits_with_its_code_and_one_line(string script, int exitCode, string line)
    {
        using var dir = new TempFolder();
        var path = dir.Write("test.script", script);

        var (code, _, stderr) = HostProcess.Run("headless", "--script", path);

        Assert.Equal(exitCode, code);
        // The child may write other lines to stderr, so only those with the host's prefix are
        // counted, and there must be exactly one.
        var last = Assert.Single(stderr.TrimEnd().Split('\n'), l => l.StartsWith("orv-host: ", StringComparison.Ordinal));
        Assert.StartsWith(exitCode == 2 ? $"orv-host: {path}: {line}" : line, last);
    }

    /// <summary>
    /// Runs parsed steps through headless mode with default settings and automatic answers on; a
    /// script can switch those off itself. The failure text is empty when the script passes.
    /// </summary>
    private static (int Code, string Output, string Failure) RunInProcess(IReadOnlyList<ScriptStep> steps)
    {
        // Clears what an earlier test may have left, so context ids and frames start from the
        // beginning, as the expected lines need.
        HostHarness.ResetProcessState();
        try
        {
            var session = HostSession.Start(new HostSettings(), autoAnswer: true);
            using var output = new StringWriter();
            using var failure = new StringWriter();
            var code = HeadlessMode.RunScript(session, steps, output, failure);
            // The texts are copied out before the writers are disposed at the end of the block.
            return (code, output.ToString(), failure.ToString());
        }
        finally
        {
            // Runs also when the start or the script throws, so one broken run does not spoil the
            // next test.
            HostHarness.ResetProcessState();
        }
    }
}
