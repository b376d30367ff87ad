/*
 * Tests which OrvLogger calls reach the engine log, as which engine type, and with what text. The
 * minimum level is static state, so the constructor and Dispose both reset the runtime state
 * around each case. Theory data names operations as strings, Call turns a name into the logger
 * method, and a memory sink captures what was written.
 */
using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

public sealed class OrvLoggerTests : IDisposable
{
    private readonly MemoryLogSink log;

    public OrvLoggerTests()
    {
        // Restores the default level before the sink is installed, so a case does not inherit the
        // level of an earlier one.
        RuntimeState.StartFresh();
        log = MemoryLogSink.Install();
    }

    public void Dispose()
    {
        log.Dispose();
        RuntimeState.StartFresh();
    }

    /// <summary>
    /// Verbose to Error rank 2 to 6, and an operation writes when its rank is at least the minimum.
    /// With minimum 4, Info (4) is written and Debug (3) is not. The default behaves like 3, and 7
    /// silences every operation. Assert writes nothing at any minimum listed, even 2.
    /// </summary>
    public static TheoryData<int?, string, LogType?> FilterCases => new()
    {
        // minimum level (null = default), operation, engine level written (null = nothing)
        { null, "Verbose", null },
        { null, "Debug", LogType.Log },
        { null, "Info", LogType.Log },
        { null, "Warn", LogType.Warning },
        { null, "Error", LogType.Error },
        { null, "Assert", null },
        { 2, "Verbose", LogType.Log },
        { 2, "Assert", null },
        { 2, "Error", LogType.Error },
        { 3, "Assert", null },
        { 4, "Error", LogType.Error },
        { 5, "Error", LogType.Error },
        { 5, "Assert", null },
        { 6, "Assert", null },
        { 4, "Debug", null },
        { 4, "Info", LogType.Log },
        { 5, "Info", null },
        { 5, "Warn", LogType.Warning },
        { 6, "Warn", null },
        { 6, "Error", LogType.Error },
        { 7, "Error", null },
        { 7, "Assert", null },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Plain_operation_passes_the_level_filter(int? minLevel, string operation, LogType? written)
    {
        // A null minimum leaves the default from the constructor in place.
        if (minLevel is { } level)
        {
            OrvLogger.setLogLevel(level);
        }
        // Drops whatever setLogLevel may have written, so only the operation under test is
        // counted.
        log.Clear();

        Call(operation, "T", "msg", format: false);

        AssertWritten(written, "OrvMGSDK T msg");
    }

    /// <summary>
    /// Runs the same table through the Format variants, so the two families cannot drift apart in
    /// their filtering.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Format_operation_passes_the_same_filter(int? minLevel, string operation, LogType? written)
    {
        if (minLevel is { } level)
        {
            OrvLogger.setLogLevel(level);
        }
        log.Clear();

        Call(operation, "T", "msg {0}", format: true, 42);

        AssertWritten(written, "OrvMGSDK T msg 42");
    }

    /// <summary>
    /// Plain operations take the text literally, so "a {0} b" and even a lone "{" pass unchanged,
    /// where formatting the latter would throw. A null argument formats to nothing, and a null
    /// message leaves the prefix, the tag and a trailing space.
    /// </summary>
    public static TheoryData<Action, LogType, string> LineCases => new()
    {
        { () => OrvLogger.Debug("OrvFSMAPP", "ResetActions"), LogType.Log, "OrvMGSDK OrvFSMAPP ResetActions" },
        { () => OrvLogger.DebugFormat("OrvFSMAPP", "ResetActions"), LogType.Log, "OrvMGSDK OrvFSMAPP ResetActions" },
        { () => OrvLogger.Warn("T", "a {0} b"), LogType.Warning, "OrvMGSDK T a {0} b" },
        { () => OrvLogger.Warn("T", "{"), LogType.Warning, "OrvMGSDK T {" },
        { () => OrvLogger.WarnFormat("T", "a {0} b", "x"), LogType.Warning, "OrvMGSDK T a x b" },
        { () => OrvLogger.DebugFormat("OrvMGSDK", "InitSDK mIsInited = {0}", false), LogType.Log, "OrvMGSDK OrvMGSDK InitSDK mIsInited = False" },
        { () => OrvLogger.InfoFormat("T", "{0}/{1}", true, -12L), LogType.Log, "OrvMGSDK T True/-12" },
        { () => OrvLogger.ErrorFormat("T", "v={0}.", (object?)null), LogType.Error, "OrvMGSDK T v=." },
        { () => OrvLogger.Error("T", null), LogType.Error, "OrvMGSDK T " },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Line_is_prefix_tag_and_message(Action write, LogType type, string line)
    {
        write();

        LogEntry entry = Assert.Single(log.Entries);
        Assert.Equal(type, entry.Type);
        Assert.Equal(line, entry.Message);
    }

    /// <summary>
    /// A rejected level keeps the one before it: after [5, 8] the minimum is still 5, so 5 and 6
    /// write. Its warning passes the same filter, which is why [6, 8] and [7, 1] are rejected
    /// without a line.
    /// </summary>
    public static TheoryData<int[], int[], int> LevelCases => new()
    {
        // setLogLevel calls, levels 2..6 that write afterwards, range warnings written
        { [], [3, 4, 5, 6], 0 },
        { [1], [3, 4, 5, 6], 1 },
        { [8], [3, 4, 5, 6], 1 },
        { [int.MinValue], [3, 4, 5, 6], 1 },
        { [2], [2, 3, 4, 5, 6], 0 },
        { [7], [], 0 },
        { [7, 1], [], 0 },
        { [6, 8], [6], 0 },
        { [5, 8], [5, 6], 1 },
        { [4, 2], [2, 3, 4, 5, 6], 0 },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void SetLogLevel_accepts_two_to_seven_and_warns_otherwise(int[] calls, int[] visible, int warnings)
    {
        foreach (int level in calls)
        {
            OrvLogger.setLogLevel(level);
        }

        // Must run before VisibleLevels, which clears the log. The second check rules out any line
        // other than the range warnings.
        Assert.Equal(warnings, log.Lines(LogType.Warning, "OrvMGSDK OrvLogger logLevel range [2, 7]").Length);
        Assert.Equal(warnings, log.Entries.Count);
        Assert.Equal(visible, VisibleLevels());
    }

    /// <summary>
    /// Finds the effective minimum from outside, by calling each operation once and noting which
    /// ones write.
    /// </summary>
    private int[] VisibleLevels()
    {
        // The order matters: index plus 2 is the level, so Verbose at index 0 stands for 2 and
        // Error at index 4 for 6.
        string[] operations = ["Verbose", "Debug", "Info", "Warn", "Error"];
        var visible = new List<int>();
        for (int i = 0; i < operations.Length; i++)
        {
            log.Clear();
            Call(operations[i], "probe", "x", format: false);
            if (log.Entries.Count > 0)
            {
                visible.Add(i + 2);
            }
        }
        log.Clear();
        return visible.ToArray();
    }

    /// <summary>
    /// Demands exactly one entry of the given type and text, or, for null, no entry at all.
    /// </summary>
    private void AssertWritten(LogType? written, string line)
    {
        if (written is { } type)
        {
            LogEntry entry = Assert.Single(log.Entries);
            Assert.Equal(type, entry.Type);
            Assert.Equal(line, entry.Message);
        }
        else
        {
            Assert.Empty(log.Entries);
        }
    }

    /// <summary>
    /// The arguments are used only by the Format variants; the plain ones ignore them. An unknown
    /// name throws, so a typo in the theory data fails the test and does not pass as "nothing
    /// written".
    /// </summary>
    private static void Call(string operation, string tag, string text, bool format, params object?[] args)
    {
        switch (operation, format)
        {
            case ("Verbose", false): OrvLogger.Verbose(tag, text); break;
            case ("Debug", false): OrvLogger.Debug(tag, text); break;
            case ("Info", false): OrvLogger.Info(tag, text); break;
            case ("Warn", false): OrvLogger.Warn(tag, text); break;
            case ("Error", false): OrvLogger.Error(tag, text); break;
            case ("Assert", false): OrvLogger.Assert(tag, text); break;
            case ("Verbose", true): OrvLogger.VerboseFormat(tag, text, args); break;
            case ("Debug", true): OrvLogger.DebugFormat(tag, text, args); break;
            case ("Info", true): OrvLogger.InfoFormat(tag, text, args); break;
            case ("Warn", true): OrvLogger.WarnFormat(tag, text, args); break;
            case ("Error", true): OrvLogger.ErrorFormat(tag, text, args); break;
            case ("Assert", true): OrvLogger.AssertFormat(tag, text, args); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }
}
