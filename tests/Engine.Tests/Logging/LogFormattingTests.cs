/*
 * Checks the text, type and stack trace that the static Debug calls pass on to a log sink. The
 * test framework builds a new instance for each case, so the scope held in _state resets the
 * shared statics and installs a capturing sink before the case, and Dispose undoes this after it.
 * Each test logs through Debug and reads the entries back in order from _state.Log.
 */
namespace Orv.Engine.Tests.Logging;

public sealed class LogFormattingTests : IDisposable
{
    private readonly EngineStateScope _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Null becomes empty text, and numbers use a point whatever the machine's culture. The brace
    /// cases must come back unchanged: passed to string.Format, "{ not a format }" would throw.
    /// </summary>
    public static TheoryData<object?, string> PlainMessages => new()
    {
        { true, "True" },
        { false, "False" },
        { null, "" },
        { 42, "42" },
        { -7L, "-7" },
        { 1.5f, "1.5" },
        { 0.1, "0.1" },
        { "{0} stays as written", "{0} stays as written" },
        { "{ not a format }", "{ not a format }" },
        { LogType.Warning, "Warning" },
    };

    [Theory]
    [MemberData(nameof(PlainMessages))]
    public void Plain_messages_render_invariantly_and_are_never_formatted(object? message, string expected)
    {
        Debug.Log(message);
        Assert.Equal([expected], _state.Log.Messages);
    }

    /// <summary>
    /// An empty or null argument array leaves the format untouched. When formatting fails, as with
    /// two placeholders and one argument, the raw format is logged with the arguments in brackets
    /// after it, so the message is not lost.
    /// </summary>
    public static TheoryData<string, object?[]?, string> Formats => new()
    {
        { "{0}/{1}", [true, false], "True/False" },
        { "[{0}]", [null], "[]" },
        { "{0:D3} {1:F2}", [7, 2.5], "007 2.50" },
        { "{{literal}} {0}", [1], "{literal} 1" },
        { "no arguments {0}", [], "no arguments {0}" },
        { "null array {0}", null, "null array {0}" },
        { "{0} and {1}", [1], "{0} and {1} [1]" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Composite_formatting_uses_invariant_culture_and_survives_bad_formats(string format, object?[]? args, string expected)
    {
        Debug.LogFormat(format, args);
        Debug.LogWarningFormat(format, args);
        Debug.LogErrorFormat(format, args);

        Assert.Equal([expected, expected, expected], _state.Log.Messages);
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error], _state.Log.Entries.Select(e => e.Type));
    }

    [Fact]
    public void Plain_logs_and_warnings_carry_no_stack_but_errors_carry_the_callers()
    {
        Debug.Log("info");
        Debug.LogWarning("careful");
        Debug.LogError("broken");
        Debug.Assert(false, "asserted");
        // A condition that holds logs nothing, so five calls leave four entries.
        Debug.Assert(true, "not logged");

        var entries = _state.Log.Entries;
        Assert.Equal(["info", "careful", "broken", "asserted"], entries.Select(e => e.Message));
        Assert.Equal("", entries[0].StackTrace);
        Assert.Equal("", entries[1].StackTrace);
        // Skips the two plain entries; the error and the failed assertion must name this test as
        // caller and leave out the logger's own frames.
        foreach (var error in entries.Skip(2))
        {
            Assert.Contains(nameof(Plain_logs_and_warnings_carry_no_stack_but_errors_carry_the_callers), error.StackTrace);
            Assert.DoesNotContain("Orv.Engine.Debug.", error.StackTrace);
        }
        Assert.Equal(LogType.Assert, entries[3].Type);
    }

    [Fact]
    public void Exceptions_log_type_name_and_message_with_their_own_stack_and_causes()
    {
        var caught = Assert.Throws<InvalidOperationException>(ThrowWrapped);

        Debug.LogException(caught);

        var entry = Assert.Single(_state.Log.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        // The type name comes without its namespace; the inner exception appears in the stack
        // text, not in the message.
        Assert.Equal("InvalidOperationException: outer", entry.Message);
        Assert.Contains(nameof(ThrowWrapped), entry.StackTrace);
        Assert.Contains("Caused by FormatException: inner", entry.StackTrace);
        Assert.Contains(nameof(ThrowInner), entry.StackTrace);
    }

    [Fact]
    public void An_exception_never_thrown_gets_the_logging_callers_stack()
    {
        // An exception has no stack trace until it is thrown, so the logger has to supply the
        // stack of the code that called it.
        Debug.LogException(new TimeoutException("fresh"));

        var entry = Assert.Single(_state.Log.Entries);
        Assert.Equal("TimeoutException: fresh", entry.Message);
        Assert.Contains(nameof(An_exception_never_thrown_gets_the_logging_callers_stack), entry.StackTrace);
    }

    private static void ThrowWrapped()
    {
        try
        {
            ThrowInner();
        }
        catch (FormatException e)
        {
            // Passing e as the inner exception creates the chain behind the "Caused by" text.
            // ThrowInner is a separate method so that the cause's stack has a name of its own to
            // look for.
            throw new InvalidOperationException("outer", e);
        }
    }

    private static void ThrowInner() => throw new FormatException("inner");
}
