/*
 * Checks how Debug passes a log call to its sinks and to Application.logMessageReceived, and what
 * the memory, console and file sinks make of it. Those registrations are static, so each test runs
 * inside an EngineStateScope, which replaces the default console sink with a memory sink and
 * resets the statics when the test ends. A test adds its own sink or handler on top, logs through
 * Debug, then compares the captured text with exact expected lines.
 */
using Orv.TestSupport.Files;

namespace Orv.Engine.Tests.Logging;

public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with reset
    /// statics and an empty capture.
    /// </summary>
    private readonly EngineStateScope _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Memory_sink_captures_in_order_and_answers_by_type()
    {
        Debug.Log("one");
        Debug.LogWarning("two");
        Debug.LogError("three");
        Debug.LogException(new ArgumentException("four"));

        var log = _state.Log;
        Assert.Equal(["one", "two", "three", "ArgumentException: four"], log.Messages);
        Assert.Equal(["two"], log.Lines(LogType.Warning));
        // Errors gathers both Error and Exception entries, in logging order. An exception's
        // message is its type name, a colon and its text.
        Assert.Equal(["three", "ArgumentException: four"], log.Errors);
        Assert.True(log.Contains(LogType.Error, "hre"));
        Assert.False(log.Contains(LogType.Log, "two"));

        log.Clear();
        Debug.Log("after");
        Assert.Equal(["after"], log.Messages);

        // Disposing ends the capture but keeps the captured entries readable. The scope disposes
        // this same sink again after the test, so a second Dispose must be harmless.
        log.Dispose();
        Debug.Log("not captured");
        Assert.Equal(["after"], log.Messages);
    }

    public static TheoryData<string> ContextCalls => new() { "Log", "LogWarning", "LogError", "LogException" };

    [Theory]
    [MemberData(nameof(ContextCalls))]
    public void A_context_is_named_in_the_entry_and_the_message_stays_as_it_was(string call)
    {
        using var world = new World();
        using var scope = world.Enter();
        var target = new GameObject("Crate").AddComponent<Camera>();
        Action<object?> log = call switch
        {
            "Log" => c => Debug.Log("msg", c),
            "LogWarning" => c => Debug.LogWarning("msg", c),
            "LogError" => c => Debug.LogError("msg", c),
            _ => c => Debug.LogException(new InvalidOperationException("msg"), c),
        };

        log(target);
        log("not an engine object");
        log(null);

        var entries = _state.Log.Entries;
        // A component is named by its object's name plus its full type name, any other object by
        // its type alone, and null stays null.
        Assert.Equal(["Crate (Orv.Engine.Camera)", "System.String", null], entries.Select(e => e.Context));
        // One distinct message over three calls shows that the context is kept apart from the
        // text. The check below looks only at the end because LogException puts the exception type
        // in front.
        Assert.Single(entries.Select(e => e.Message).Distinct());
        Assert.EndsWith("msg", entries[0].Message);
    }

    /// <summary>
    /// Each row pairs a minimum level with the lines that get through. A minimum of Exception still
    /// lets Error lines pass, so the filter does not rank exceptions above errors.
    /// </summary>
    public static TheoryData<LogType, string[]> Levels => new()
    {
        { LogType.Log, ["plain", "Warning: warn", "Error: bad"] },
        { LogType.Warning, ["Warning: warn", "Error: bad"] },
        { LogType.Error, ["Error: bad"] },
        { LogType.Exception, ["Error: bad"] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Console_sink_writes_prefixed_lines_at_or_above_its_level(LogType minimum, string[] expected)
    {
        var output = new StringWriter();
        var sink = new ConsoleLogSink(output) { MinimumLevel = minimum, IncludeStackTraces = false };
        Debug.AddSink(sink);

        Debug.Log("plain");
        Debug.LogWarning("warn");
        Debug.LogError("bad");

        Assert.Equal(expected, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // The escape character starts terminal colour codes, which must not end up in a plain
        // writer.
        Assert.DoesNotContain('\u001b', output.ToString());
    }

    [Fact]
    public void Console_sink_puts_the_stack_under_errors_only()
    {
        var output = new StringWriter();
        Debug.AddSink(new ConsoleLogSink(output));

        Debug.LogWarning("warn");
        Debug.LogError("bad");

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Warning: warn", lines[0]);
        // The error directly follows the warning, so the warning wrote no stack lines. The error's
        // own stack comes after it and names this test method.
        Assert.Equal("Error: bad", lines[1]);
        Assert.Contains(lines.Skip(2), l => l.Contains(nameof(Console_sink_puts_the_stack_under_errors_only), StringComparison.Ordinal));
    }

    [Fact]
    public void Default_console_sink_writes_to_standard_error_not_standard_output()
    {
        // The scope has removed the default console sink, and this reset brings it back. It runs
        // before the console writers are swapped, so the test also needs the sink to use the
        // Console.Error in place when it writes.
        Debug.ResetForTests();
        var error = new StringWriter();
        var output = new StringWriter();
        var (oldError, oldOut) = (Console.Error, Console.Out);
        Console.SetError(error);
        Console.SetOut(output);
        try
        {
            Debug.Log("to stderr");
            Debug.RemoveDefaultConsoleSink();
            Debug.Log("nowhere");
        }
        finally
        {
            // The console writers belong to the whole process, so they are put back before any
            // assertion can fail.
            Console.SetError(oldError);
            Console.SetOut(oldOut);
        }

        Assert.Equal("to stderr" + Environment.NewLine, error.ToString());
        Assert.Equal("", output.ToString());
        Assert.Null(Debug.DefaultConsoleSink);
    }

    [Fact]
    public void File_sink_appends_flushed_lines_and_stops_after_dispose()
    {
        using var temp = new TempFolder();
        // File only joins the names, so the logs folder does not exist yet and the sink has to
        // create it.
        var path = temp.File("logs/engine.log");

        using (var first = new FileLogSink(path))
        {
            Debug.AddSink(first);
            Debug.Log("first run");
            // Flushed per entry: readable while the sink still holds the file.
            Assert.Contains("[Log] first run", File.ReadAllText(path));
            Debug.RemoveSink(first);
        }

        var second = new FileLogSink(path) { MinimumLevel = LogType.Warning };
        Debug.AddSink(second);
        Debug.Log("skipped");
        Debug.LogError("second run");
        // The sink is disposed while still registered with Debug, so the next log call reaches a
        // closed sink, which must neither throw nor write.
        second.Dispose();
        Debug.LogError("after dispose");

        var lines = File.ReadAllLines(path);
        Assert.EndsWith("Z [Log] first run", lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z \[Error\] second run$", lines[1]);
        Assert.Contains(lines, l => l.Contains(nameof(File_sink_appends_flushed_lines_and_stops_after_dispose), StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("skipped", StringComparison.Ordinal) || l.Contains("after dispose", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_sink_or_handler_does_not_stop_the_others()
    {
        var after = new MemoryLogSink();
        // The failing sink and the failing handler are registered ahead of the working ones. A
        // plain loop or a plain multicast call would stop at the exception and never reach those
        // behind.
        Debug.AddSink(new ThrowingSink());
        Debug.AddSink(after);
        var heard = new List<string>();
        Application.logMessageReceived += (_, _, _) => throw new InvalidOperationException("handler");
        Application.logMessageReceived += (condition, _, _) => heard.Add(condition);

        Debug.Log("survives");
        Debug.Log("twice");

        Assert.Equal(["survives", "twice"], after.Messages);
        Assert.Equal(["survives", "twice"], heard);
    }

    [Fact]
    public void Log_event_carries_condition_stack_and_type()
    {
        var heard = new List<(string Condition, string Stack, LogType Type)>();
        Application.logMessageReceived += (condition, stack, type) => heard.Add((condition, stack, type));

        Debug.LogWarning("warned");
        Debug.LogError("failed");

        // A warning arrives with an empty stack string, not null; only the error carries a trace.
        Assert.Equal(("warned", "", LogType.Warning), heard[0]);
        Assert.Equal("failed", heard[1].Condition);
        Assert.Equal(LogType.Error, heard[1].Type);
        Assert.Contains(nameof(Log_event_carries_condition_stack_and_type), heard[1].Stack);
    }

    [Fact]
    public void A_handler_that_logs_is_delivered_once_more_and_does_not_recurse()
    {
        Application.logMessageReceived += (condition, _, _) => Debug.Log("echo of " + condition);

        Debug.Log("original");

        // The echo reaches the sinks, but the handler is not called for it; otherwise "echo of
        // echo of original" would follow.
        Assert.Equal(["original", "echo of original"], _state.Log.Messages);
    }

    [Fact]
    public void Concurrent_logging_from_many_threads_loses_and_tears_nothing()
    {
        using var temp = new TempFolder();
        using var file = new FileLogSink(temp.File("threads.log"));
        Debug.AddSink(file);
        var heard = 0;
        // Handlers run on the logging threads, so a plain increment could lose counts.
        Application.logMessageReceived += (_, _, _) => Interlocked.Increment(ref heard);

        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, thread =>
        {
            for (var i = 0; i < 250; i++)
                Debug.LogFormat("thread {0} line {1}", thread, i);
        });
        // The file is closed before it is read; the using declaration disposes it a second time
        // later.
        file.Dispose();

        Assert.Equal(2000, _state.Log.Messages.Count);
        Assert.Equal(2000, heard);
        var lines = File.ReadAllLines(temp.File("threads.log"));
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"Z \[Log\] thread \d line \d+$", l));
        // The text after "] " leaves out the timestamp, so 8 threads times 250 lines must give
        // 2000 different texts. A lost, doubled or mixed line would lower that count.
        Assert.Equal(2000, lines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).Distinct().Count());
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk gone");
    }
}
