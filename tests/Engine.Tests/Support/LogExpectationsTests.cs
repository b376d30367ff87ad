/*
 * Runs Verify over small logs to pin down which entries fail a test. Each row is written to a
 * sink, its fragments are registered, and Verify must return quietly or throw a FailException
 * listing every mismatch.
 */
using Orv.TestSupport.Worlds;
using Xunit.Sdk;

namespace Orv.Engine.Tests.Support;

public sealed class LogExpectationsTests
{
    public static TheoryData<LogType[], string[], string[], bool> Cases => new()
    {
        // types logged (messages "line 0", "line 1", ...), fragments expected, fragments the failure names, passes
        { [LogType.Log, LogType.Warning], [], [], true },
        { [LogType.Error], [], ["unexpected error logged: line 0"], false },
        { [LogType.Exception], [], ["unexpected error logged: line 0"], false },
        { [LogType.Assert], [], ["unexpected error logged: line 0"], false },
        { [LogType.Error], ["line 0"], [], true },
        { [LogType.Error, LogType.Exception], ["line 0"], ["unexpected error logged: line 1"], false },
        { [LogType.Error, LogType.Error], ["line"], [], true },
        { [LogType.Warning], ["line 0"], ["expected error \"line 0\" was not logged"], false },
        { [], ["gone"], ["expected error \"gone\" was not logged"], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unexpected_errors_and_expected_ones_never_logged_fail_the_test(LogType[] logged, string[] expected, string[] named, bool passes)
    {
        var log = new MemoryLogSink();
        for (var i = 0; i < logged.Length; i++)
        {
            log.Write(new LogEntry(logged[i], $"line {i}", string.Empty, DateTime.UtcNow));
        }

        var expectations = new LogExpectations();
        foreach (var fragment in expected)
        {
            expectations.Error(fragment);
        }

        // Record.Exception gives null when Verify returns normally.
        var failure = Record.Exception(() => expectations.Verify(log));
        if (passes)
        {
            Assert.Null(failure);
            return;
        }

        var message = Assert.IsType<FailException>(failure).Message;
        // Comparing all split lines also catches extra or reordered complaints.
        Assert.Equal(named, message.Split('\n'));
    }
}
