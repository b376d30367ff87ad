using Orv.Engine;

namespace Orv.Runtime.Tests;

/// <summary>The host command handler the native bridge constructs by name in tests; it records every call.</summary>
public sealed class RecordingHostHandler
{
    private static readonly List<HostCall> RecordedCalls = new();
    private static int constructed;

    private readonly int handler;

    public RecordingHostHandler()
    {
        handler = Interlocked.Increment(ref constructed);
    }

    public static IReadOnlyList<HostCall> Calls => RecordedCalls;

    public static int Constructed => constructed;

    /// <summary>Thrown from the next call instead of recording it, as a failing host would.</summary>
    public static Exception? FailNext { get; set; }

    public static void Clear()
    {
        RecordedCalls.Clear();
        FailNext = null;
    }

    public void onGameCustomCommand(long ctxId, string cmd, string param, string state, string dataJson)
    {
        Record(new HostCall(nameof(onGameCustomCommand), handler, ctxId, cmd, param, state, dataJson));
    }

    public void onAppCustomCommandEventCallback(long ctxId, string state, string dataJson)
    {
        Record(new HostCall(nameof(onAppCustomCommandEventCallback), handler, ctxId, "", "", state, dataJson));
    }

    private static void Record(HostCall call)
    {
        if (FailNext is { } failure)
        {
            FailNext = null;
            throw failure;
        }
        RecordedCalls.Add(call);
        // Into the log as well, so tests can order host calls against log lines and callbacks.
        Debug.Log($"HOST {call.Method} {call.CtxId} {call.State}");
    }
}
