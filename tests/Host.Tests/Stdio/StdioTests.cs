/*
 * Starts the real host in its stdio mode and talks to it as an outside program would: one JSON
 * object per line in, one per line out, with diagnostics on standard error. The helpers at the end
 * carry the dialogue: Line and Send write a command, NextLine reads and checks one output line,
 * NextAck reads on to the acknowledgement with a given context id. A test reads the ready
 * notification, sends commands, closes standard input and waits for exit. Two tests call
 * StdioProtocol directly, without a process.
 */
using System.Diagnostics;
using System.Text.Json;
using Orv.Host.Stdio;
using Orv.OrvMGSDK;

namespace Orv.Host.Tests.Stdio;

public sealed class StdioTests
{
    [Fact]
    public async Task An_external_host_drives_the_runtime_over_standard_input_and_output()
    {
        using var p = HostProcess.Start("stdio");
        // Reading starts at once and is awaited only after exit. Left unread, a full error pipe
        // could block the host and stall the whole test.
        var stderr = p.StandardError.ReadToEndAsync();
        var seen = new List<JsonElement>();
        try
        {
            var ready = await NextLine(p, seen);
            // The raw text is compared, so the order of the members and the spacing count as well
            // as the values.
            Assert.Equal(
                """{"call":"onGameCustomCommand","ctxId":1,"cmd":"game","param":"","state":"m2as-orv-mg-sdk-game-object-ready","dataJson":"{}"}""",
                ready.GetRawText());

            var gamePath = Path.Combine(Path.GetTempPath(), "orv-host-tests", "stdio-game");
            // The JSON is nested as text: the load record is a string inside the event record,
            // which Line in turn puts as a string into the json member.
            var load = new AppCustomCommandEventModel(700, "a2ms-notify-load-game", new LoadGameModel(42, 4, gamePath).ToJson()).ToJson();
            await Send(p, Line("OnAppCustomCommandEvent", load));
            // Context id 700 ties the acknowledgement to this command; other lines in between are
            // skipped.
            var loadAck = await NextAck(p, seen, 700);
            Assert.Equal("a2ms-notify-load-game", loadAck.GetProperty("state").GetString());
            // No game lives in that directory, so the load is refused.
            Assert.Equal(RetCode.kFailInvalidParams, loadAck.GetProperty("dataJson").GetString());

            // An answer nobody waits for, a broken line and an empty one: nothing comes out, and the next command still works.
            await Send(p, Line("OnGameCustomCommandCallback", new GameCustomCommandCallbackModel(1, true, "m2as-orv-mg-sdk-game-object-ready", "{}").ToJson()));
            // This is the third line sent, after the load command and the callback, and the log is
            // checked for that number below. The empty line after it is the fourth and must leave
            // no message.
            await Send(p, "this is not json");
            await Send(p, string.Empty);
            await Send(p, Line("OnAppCustomCommandEvent", new AppCustomCommandEventModel(701, "a2ms-notify-pause-game", "{}").ToJson()));
            var pauseAck = await NextAck(p, seen, 701);
            Assert.Equal("a2ms-notify-pause-game", pauseAck.GetProperty("state").GetString());

            // The record given as an object rather than as its text is taken as meant.
            await Send(p, """{"call":"OnAppCustomCommandEvent","json":{"ctx_id":702,"state":"a2ms-host-own-state","data_json":"{}"}}""");
            var ownAck = await NextAck(p, seen, 702);
            Assert.Equal("a2ms-host-own-state", ownAck.GetProperty("state").GetString());

            // Closing the input is how the host is told to stop; without it the reads below would
            // run into the hang guard.
            p.StandardInput.Close();
            var rest = await p.StandardOutput.ReadToEndAsync().WaitAsync(HostProcess.HangGuard);
            await p.WaitForExitAsync().WaitAsync(HostProcess.HangGuard);

            Assert.Equal(0, p.ExitCode);
            // Whatever was still written up to the exit must follow the protocol too, so stray
            // text on standard output fails the test.
            foreach (var line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                AssertProtocolLine(line);
            }

            var log = await stderr;
            Assert.Contains("orv-host stdio: input line 3: not valid JSON; ignored", log);
            Assert.DoesNotContain("input line 4", log);
        }
        finally
        {
            // Reached with a live process only when something above failed; killing the tree keeps
            // the host and its children from outliving the test.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public async Task End_of_input_right_away_still_sends_the_ready_notification_and_exits_0()
    {
        using var p = HostProcess.Start("stdio");
        var stderr = p.StandardError.ReadToEndAsync();
        // The input ends before the host has been sent a single line, so the ready notification
        // must not depend on any command.
        p.StandardInput.Close();

        var stdout = await p.StandardOutput.ReadToEndAsync().WaitAsync(HostProcess.HangGuard);
        await p.WaitForExitAsync().WaitAsync(HostProcess.HangGuard);
        await stderr;

        Assert.Equal(0, p.ExitCode);
        // Exactly one line is allowed: the notification and nothing after it.
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\"state\":\"m2as-orv-mg-sdk-game-object-ready\"", line);
    }

    [Fact]
    public async Task A_lone_surrogate_escape_is_one_ignored_line_and_the_next_command_is_still_acknowledged()
    {
        using var p = HostProcess.Start("stdio");
        var stderr = p.StandardError.ReadToEndAsync();
        var seen = new List<JsonElement>();
        try
        {
            await NextLine(p, seen);
            // In a raw string literal the backslash stays, so the host receives the escape itself
            // as six characters.
            await Send(p, """{"call":"OnAppCustomCommandEvent","json":"\ud800"}""");
            // Here the outer JSON is sound. The bad escape shows up only in the text of the json
            // member, once that has been unescaped, so the host has to look at both levels.
            await Send(p, """{"call":"OnAppCustomCommandEvent","json":"{\"ctx_id\":5,\"state\":\"\\udc00\",\"data_json\":\"{}\"}"}""");
            await Send(p, Line("OnAppCustomCommandEvent", new AppCustomCommandEventModel(6, "a2ms-notify-pause-game", "{}").ToJson()));
            // By the time command 6 is acknowledged, an answer to the earlier command 5 would have
            // been read into seen, which the last assertion searches.
            var ack = await NextAck(p, seen, 6);
            p.StandardInput.Close();
            await p.StandardOutput.ReadToEndAsync().WaitAsync(HostProcess.HangGuard);
            await p.WaitForExitAsync().WaitAsync(HostProcess.HangGuard);

            Assert.Equal("a2ms-notify-pause-game", ack.GetProperty("state").GetString());
            Assert.Equal(0, p.ExitCode);
            var log = await stderr;
            Assert.Contains("orv-host stdio: input line 1: a lone UTF-16 surrogate escape; ignored", log);
            Assert.Contains("orv-host stdio: input line 2: a lone UTF-16 surrogate escape; ignored", log);
            Assert.DoesNotContain(seen, e => e.GetProperty("ctxId").GetInt64() == 5);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public async Task A_closed_output_stops_the_host_with_one_line_on_standard_error_and_exit_1()
    {
        using var p = HostProcess.Start("stdio");
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // Waiting for the ready line makes sure the host is up and has written once before its
            // output is closed.
            await NextLine(p, []);
            p.StandardOutput.Close();

            // Each command is acknowledged on the closed output; the first acknowledgement finds the pipe broken.
            for (var i = 0; i < 3 && !p.HasExited; i++)
            {
                await Send(p, Line("OnAppCustomCommandEvent", new AppCustomCommandEventModel(10 + i, "a2ms-notify-pause-game", "{}").ToJson()));
            }

            await p.WaitForExitAsync().WaitAsync(HostProcess.HangGuard);

            Assert.Equal(1, p.ExitCode);
            var log = await stderr;
            Assert.Single(log.Split('\n'), l => l.StartsWith("orv-host stdio: standard output closed", StringComparison.Ordinal));
            // Standard input is still open here, so the closed output has to be the reason for the
            // exit, not the end of input.
            Assert.DoesNotContain("input ended", log);
        }
        catch (IOException)
        {
            // The host may exit while a command is still being written; its exit is checked below.
            await p.WaitForExitAsync().WaitAsync(HostProcess.HangGuard);
            Assert.Equal(1, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public async Task A_closed_input_descriptor_ends_the_mode_as_end_of_input_does()
    {
        var info = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = HostProcess.AppDirectory,
        };
        // The shell takes the arguments after its script as $0 and $1, here the dotnet path and
        // the host's assembly. The redirection 0<&- starts the host with no descriptor 0 at all,
        // which differs from an empty input. Because of exec the host replaces the shell, so the
        // exit code and a kill apply to the host itself.
        foreach (var a in new[] { "-c", "exec \"$0\" \"$1\" stdio 0<&-", HostProcess.DotnetPath(), HostProcess.Dll })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        try
        {
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = await p.StandardOutput.ReadToEndAsync().WaitAsync(HostProcess.HangGuard);
            await p.WaitForExitAsync().WaitAsync(HostProcess.HangGuard);

            // The host's error output serves as the failure message. It is awaited on success too,
            // which cannot hang on a live host since the exit was awaited before.
            Assert.True(p.ExitCode == 0, await stderr);
            var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("\"state\":\"m2as-orv-mg-sdk-game-object-ready\"", line);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    [Theory]
    [InlineData("""{"call":"OnAppCustomCommandEvent","json":"{\"ctx_id\":1}"}""", "OnAppCustomCommandEvent", """{"ctx_id":1}""", null)]
    [InlineData("""{"json":"{}","call":"OnGameCustomCommandCallback","extra":true}""", "OnGameCustomCommandCallback", "{}", null)]
    [InlineData("""{"call":"OnAppCustomCommandEvent","json":"not a record"}""", "OnAppCustomCommandEvent", "not a record", null)]
    [InlineData("""{"call":"OnAppCustomCommandEvent","json":{"ctx_id": 2}}""", "OnAppCustomCommandEvent", """{"ctx_id":2}""", null)]
    [InlineData("nope", null, null, "not valid JSON")]
    [InlineData("[1]", null, null, "not a JSON object")]
    [InlineData("""{"json":"{}"}""", null, null, "no \"call\" text")]
    [InlineData("""{"call":7,"json":"{}"}""", null, null, "no \"call\" text")]
    [InlineData("""{"call":"onGameCustomCommand","json":"{}"}""", null, null, "unknown call 'onGameCustomCommand'")]
    [InlineData("""{"call":"OnAppCustomCommandEvent"}""", null, null, "no \"json\" member")]
    [InlineData("""{"call":"OnAppCustomCommandEvent","json":5}""", null, null, "\"json\" must be a string")]
    [InlineData("""{"call":"OnAppCustomCommandEvent","json":"\ud800"}""", null, null, "a lone UTF-16 surrogate escape")]
    [InlineData("""{"call":"\udfff","json":"{}"}""", null, null, "a lone UTF-16 surrogate escape")]
    [InlineData("""{"call":"OnAppCustomCommandEvent","json":"{\"state\":\"\\ud800\"}"}""", null, null, "a lone UTF-16 surrogate escape")]
    [InlineData("""{"call":"OnAppCustomCommandEvent","json":{"state":"\ud800"}}""", null, null, "a lone UTF-16 surrogate escape")]
    [InlineData("""{"call":"OnAppCustomCommandEvent","json":"{\"s\":\"\\ud83d\\ude00\"}"}""", "OnAppCustomCommandEvent", """{"s":"\ud83d\ude00"}""", null)]
    public void Input_lines(string line, string? call, string? json, string? fault)
    {
        var ok = StdioProtocol.TryParseInbound(line, out var c, out var j, out var error);

        // A row without a fault must parse and a row with one must not; the out values are
        // compared only on the matching side.
        Assert.Equal(fault == null, ok);
        if (ok)
        {
            Assert.Equal(call, c);
            Assert.Equal(json, j);
        }
        else
        {
            // Only the start is compared, so the message may go on with details.
            Assert.StartsWith(fault!, error);
        }
    }

    [Fact]
    public void Output_lines_carry_the_calls_arguments_in_order()
    {
        // The letter é must come out as it is, not as an escape, while the quotes inside dataJson
        // are escaped because it travels as a string.
        var command = StdioProtocol.Format(new OutboundCall(HostCall.GameCommand, 9, "player", "u-1", "m2as-x", "{\"a\":\"é\"}"));
        // An acknowledgement has no cmd or param: they are null here and must be left out of the
        // line, not written as null. A negative context id is kept.
        var ack = StdioProtocol.Format(new OutboundCall(HostCall.AppAck, -3, null, null, "a2ms-y", RetCode.kSuccessJson));

        Assert.Equal("""{"call":"onGameCustomCommand","ctxId":9,"cmd":"player","param":"u-1","state":"m2as-x","dataJson":"{\"a\":\"é\"}"}""", command);
        Assert.Equal("""{"call":"onAppCustomCommandEventCallback","ctxId":-3,"state":"a2ms-y","dataJson":"{\"retCode\":0, \"retMsg\":\"success\"}"}""", ack);
    }

    [Fact]
    public async Task A_leak_report_leaves_standard_output_to_the_protocol()
    {
        using var p = HostProcess.Start("stdio");
        var errors = new List<string>();
        var reported = new TaskCompletionSource();
        // Standard error is read line by line while the host runs, because the test has to notice
        // the report before it may close the input.
        var reader = Task.Run(async () =>
        {
            while (await p.StandardError.ReadLineAsync() is { } line)
            {
                // The reader adds to the list on another thread. The assertion at the end can do
                // without the lock, since it runs after the reader has finished.
                lock (errors)
                {
                    errors.Add(line);
                }

                if (line.Contains("leak report: ", StringComparison.Ordinal))
                {
                    // More than one line can match, and SetResult would throw the second time;
                    // TrySetResult just returns false.
                    reported.TrySetResult();
                }
            }
        });
        try
        {
            await NextLine(p, []);
            var game = HostHarness.TestGame("ClingingGame");
            await Send(p, Line("OnAppCustomCommandEvent", new AppCustomCommandEventModel(700, "a2ms-notify-load-game", new LoadGameModel(1, 4, game).ToJson()).ToJson()));
            // The load has to succeed, or there would be no game to leak and the wait for the
            // report would only time out.
            Assert.Equal(RetCode.kSuccessJson, (await NextAck(p, [], 700)).GetProperty("dataJson").GetString());
            await Send(p, Line("OnAppCustomCommandEvent", new AppCustomCommandEventModel(701, "a2ms-notify-destroy-game", new DestroyGameModel(1, 4, game).ToJson()).ToJson()));
            // Destroying the game comes before the report, which is about what still holds it
            // afterwards.
            await NextAck(p, [], 701);

            // The report takes a heap snapshot with the runtime's dump tool, a child process of the host.
            await reported.Task.WaitAsync(TimeSpan.FromMinutes(3));
            // The input stays open until the report is out, because its end makes the host exit.
            p.StandardInput.Close();
            var rest = await p.StandardOutput.ReadToEndAsync().WaitAsync(HostProcess.HangGuard);
            await p.WaitForExitAsync().WaitAsync(HostProcess.HangGuard);
            // Waiting for the reader makes sure the last error lines are in the list before it is
            // searched.
            await reader.WaitAsync(HostProcess.HangGuard);

            foreach (var line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                AssertProtocolLine(line);
            }

            // The game is kept alive by its handler on a static event of the engine, and the
            // report must name that event.
            Assert.Contains(errors, l => l.Contains("is held by an event subscription (Orv.Engine.Application.logMessageReceived)", StringComparison.Ordinal));
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// Wraps a record as one input line. WriteString escapes the record's quotes, so it travels as
    /// text and not as a nested object.
    /// </summary>
    private static string Line(string call, string json) => JsonText.Object(w =>
    {
        w.WriteString("call", call);
        w.WriteString("json", json);
    });

    /// <summary>
    /// The flush matters: a command left in the writer's buffer would never reach the host, and the
    /// test would then wait for an answer to it.
    /// </summary>
    private static async Task Send(Process p, string line)
    {
        await p.StandardInput.WriteLineAsync(line);
        await p.StandardInput.FlushAsync();
    }

    /// <summary>
    /// Reads one output line, checks it and records it in seen. End of output gives null and is
    /// turned into an exception, and a silent host ends in a timeout, so a caller never gets an
    /// empty result.
    /// </summary>
    private static async Task<JsonElement> NextLine(Process p, List<JsonElement> seen)
    {
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(HostProcess.HangGuard)
            ?? throw new InvalidOperationException("orv-host closed its output early");
        var e = AssertProtocolLine(line);
        seen.Add(e);
        return e;
    }

    /// <summary>
    /// Reads until the acknowledgement with this context id arrives. Lines passed over are not
    /// returned again but stay in seen, where a test can look for them. The loop has no limit of
    /// its own; it ends through NextLine when the host falls silent or closes its output.
    /// </summary>
    private static async Task<JsonElement> NextAck(Process p, List<JsonElement> seen, long ctxId)
    {
        while (true)
        {
            var e = await NextLine(p, seen);
            if (e.GetProperty("call").GetString() == HostCall.AppAck && e.GetProperty("ctxId").GetInt64() == ctxId)
            {
                return e;
            }
        }
    }

    /// <summary>
    /// Fails on text that is not JSON, since Parse throws, and on a call other than the two the
    /// host may send. The element is cloned so that it does not depend on the document it was
    /// parsed from, as callers keep it in their lists.
    /// </summary>
    private static JsonElement AssertProtocolLine(string line)
    {
        var e = JsonDocument.Parse(line).RootElement.Clone();
        var call = e.GetProperty("call").GetString();
        Assert.True(call is HostCall.GameCommand or HostCall.AppAck, $"not a protocol line: {line}");
        return e;
    }
}
