/*
 * Filters log calls by severity and passes the surviving ones to the engine log with a common
 * prefix. The public methods only pair a level with their arguments and hand them to `log` for
 * finished text or `logf` for a format with arguments. Both ask `Classify` which engine channel to
 * use, and it compares the level with the threshold held in the current `RuntimeState`. A message
 * below that threshold is dropped without an error or a return value.
 */
using System.Globalization;
using EngineDebug = Orv.Engine.Debug;

namespace Orv.OrvMGSDK;

/// <summary>Levelled, tagged logger of the command core; lines go to the engine log as "OrvMGSDK tag message".</summary>
public static class OrvLogger
{
    private const string kTag = "OrvLogger";
    private const string kLineFormat = "OrvMGSDK {0} {1}";

    public static readonly int kLogLevelVerbose = 2;
    public static readonly int kLogLevelDebug = 3;
    public static readonly int kLogLevelInfo = 4;
    public static readonly int kLogLevelWarn = 5;
    public static readonly int kLogLevelError = 6;
    public static readonly int kLogLevelAssert = 7;

    /// <summary>
    /// Read through `RuntimeState.Current` on each access, so replacing that state also replaces
    /// the threshold.
    /// </summary>
    private static int mLogLevel
    {
        get => RuntimeState.Current.Entry.LogLevel;
        set => RuntimeState.Current.Entry.LogLevel = value;
    }

    public static void Verbose(string tag, string? msg) => log(kLogLevelVerbose, tag, msg);
    public static void VerboseFormat(string tag, string? format, params object?[] args) => logf(kLogLevelVerbose, tag, format, args);
    public static void Debug(string tag, string? msg) => log(kLogLevelDebug, tag, msg);
    public static void DebugFormat(string tag, string? format, params object?[] args) => logf(kLogLevelDebug, tag, format, args);
    public static void Info(string tag, string? msg) => log(kLogLevelInfo, tag, msg);
    public static void InfoFormat(string tag, string? format, params object?[] args) => logf(kLogLevelInfo, tag, format, args);
    public static void Warn(string tag, string? msg) => log(kLogLevelWarn, tag, msg);
    public static void WarnFormat(string tag, string? format, params object?[] args) => logf(kLogLevelWarn, tag, format, args);
    public static void Error(string tag, string? msg) => log(kLogLevelError, tag, msg);
    public static void ErrorFormat(string tag, string? format, params object?[] args) => logf(kLogLevelError, tag, format, args);
    public static void Assert(string tag, string? msg) => log(kLogLevelAssert, tag, msg);
    public static void AssertFormat(string tag, string? format, params object?[] args) => logf(kLogLevelAssert, tag, format, args);

    public static void setLogLevel(int logLevel)
    {
        // Both ends are accepted: 2 and 7 pass, 1 and 8 leave the old level in force. The warning
        // goes through the same filter, so it shows only while the current level is 5 or lower.
        if (logLevel < kLogLevelVerbose || logLevel > kLogLevelAssert)
        {
            Warn(kTag, "logLevel range [2, 7]");
            return;
        }
        mLogLevel = logLevel;
    }

    private static void log(int level, string tag, string? msg)
    {
        // The message is an argument, so braces inside it are printed as they are.
        switch (Classify(level))
        {
            case Sink.Info: EngineDebug.LogFormat(kLineFormat, tag, msg); break;
            case Sink.Warning: EngineDebug.LogWarningFormat(kLineFormat, tag, msg); break;
            case Sink.Error: EngineDebug.LogErrorFormat(kLineFormat, tag, msg); break;
        }
    }

    private static void logf(int level, string tag, string? format, object?[]? args)
    {
        // Classified first so that a dropped message costs no string building.
        Sink sink = Classify(level);
        if (sink == Sink.None)
        {
            return;
        }
        // The caller's format becomes part of a new format string, so its placeholders refer to args.
        string lineFormat = string.Format(CultureInfo.InvariantCulture, kLineFormat, tag, format);
        // A caller passing a bare null for `args` supplies a null array, which becomes an empty
        // one here.
        object?[] lineArgs = args ?? [];
        switch (sink)
        {
            case Sink.Info: EngineDebug.LogFormat(lineFormat, lineArgs); break;
            case Sink.Warning: EngineDebug.LogWarningFormat(lineFormat, lineArgs); break;
            case Sink.Error: EngineDebug.LogErrorFormat(lineFormat, lineArgs); break;
        }
    }

    /// <summary>
    /// Higher numbers are more severe. With a threshold of 4, Debug (3) gives `None`, Info (4)
    /// gives `Info` and Warn (5) gives `Warning`.
    /// </summary>
    private static Sink Classify(int level)
    {
        if ((level == kLogLevelVerbose || level == kLogLevelDebug || level == kLogLevelInfo) && level >= mLogLevel)
        {
            return Sink.Info;
        }
        if (level == kLogLevelWarn && level >= mLogLevel)
        {
            return Sink.Warning;
        }
        if (level == kLogLevelError && level >= mLogLevel)
        {
            return Sink.Error;
        }
        return Sink.None;
    }

    private enum Sink
    {
        /// <summary>
        /// Means print nothing: `logf` returns early on it, and the switch in `log` has no case for
        /// it.
        /// </summary>
        None,
        Info,
        Warning,
        Error,
    }
}
