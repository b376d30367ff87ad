/*
 * Checks the filter between the runtime's log and the terminal. TerminalLogSink.Shown turns an
 * entry into the line to print, or into null when the entry is to be dropped, and may change its
 * type and stack trace on the way. The first two tests call Shown directly; the last goes through
 * Write, to see that the verbose switch bypasses the filter.
 */
using Orv.Engine;

namespace Orv.Host.Tests.Settings;

/// <summary>The quiet terminal: what a user acts on reaches it, the runtime's bookkeeping stays in the log tab.</summary>
public sealed class TerminalLogSinkTests
{
    /// <summary>
    /// Type and text decide together: a message starting with OrvMGSDK OrvFSTMG is dropped as Log
    /// but passes as Warning. The orv-host prefix alone does not decide either, since the f12 trace
    /// is dropped and the watch line passes.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, "OrvMGSDK OrvFSTMG login", null)]
    [InlineData(LogType.Log, "[Resource]缓存当前资源加载信息,mgID:1", null)]
    [InlineData(LogType.Log, "ILRuntimeGameLauncher DestroyGame LoadScene,SceneIndex:1", null)]
    [InlineData(LogType.Log, "orv-host f12    out  onGameCustomCommand ctx=1", null)]
    [InlineData(LogType.Log, "MyGame Main", "MyGame Main")]
    [InlineData(LogType.Log, "orv-host watch: reloaded /g 900 ms after the save (build 700 ms)", "orv-host watch: reloaded /g 900 ms after the save (build 700 ms)")]
    [InlineData(LogType.Warning, "OrvMGSDK OrvFSTMG Game has Destroyed", "OrvMGSDK OrvFSTMG Game has Destroyed")]
    [InlineData(LogType.Error, "加载热更DLL失败，请确保编译过热更DLL_x__/g/main.dll.bytes", "加载热更DLL失败，请确保编译过热更DLL_x__/g/main.dll.bytes")]
    [InlineData(LogType.Exception, "InvalidOperationException: boom", "InvalidOperationException: boom")]
    public void Only_what_a_user_acts_on_reaches_the_quiet_terminal(LogType type, string message, string? shown)
    {
        // Only errors and exceptions get a stack trace here, so the last assertion proves that
        // Shown strips it from them.
        var entry = new LogEntry(type, message, type is LogType.Error or LogType.Exception ? "   at Somewhere()" : string.Empty, DateTime.UtcNow);

        var line = TerminalLogSink.Shown(entry);

        // A dropped entry makes line null, and its message then matches the null in the row.
        Assert.Equal(shown, line?.Message);
        Assert.Equal(string.Empty, line?.StackTrace ?? string.Empty);
    }

    [Fact]
    public void A_missing_server_class_is_one_warning_naming_it_and_how_to_provide_it()
    {
        var entry = new LogEntry(LogType.Exception, "TypeLoadException: HotFixFunctionHelper: the runtime has no class Server.FloorKeeper",
            "   at HotFixFunctionHelper.HostType()\n   at AdapterInstances.CreateServer()", DateTime.UtcNow);

        // The class name is cut out of the exception's text, and the type goes down from Exception
        // to Warning.
        var line = TerminalLogSink.Shown(entry);

        Assert.Equal(LogType.Warning, line?.Type);
        Assert.Equal(TerminalLogSink.MissingServerClassWarning("Server.FloorKeeper"), line?.Message);
        Assert.StartsWith("orv-host: the game names the server class Server.FloorKeeper", line?.Message);
        Assert.Contains("--server-assembly FILE", line?.Message);
        Assert.Equal(string.Empty, line?.StackTrace);
    }

    [Fact]
    public void Verbose_passes_every_entry_as_it_is()
    {
        var sink = new MemoryLogSink();
        var entry = new LogEntry(LogType.Log, "OrvMGSDK OrvFSTMG login", string.Empty, DateTime.UtcNow);

        new TerminalLogSink(sink, verbose: true).Write(entry);
        new TerminalLogSink(sink, verbose: false).Write(entry);

        // Both sinks write to the same memory sink, so one message in total means that the verbose
        // one passed the entry and the quiet one dropped it.
        Assert.Equal(["OrvMGSDK OrvFSTMG login"], sink.Messages);
    }
}
