namespace Orv.Engine.Tests.Logging;

/// <summary>Fresh log, application and preference statics for one test, with the console sink swapped for a
/// capture so test output stays quiet. Restores the start state on dispose.</summary>
internal sealed class EngineStateScope : IDisposable
{
    public EngineStateScope()
    {
        Reset();
        Debug.RemoveDefaultConsoleSink();
        Log = MemoryLogSink.Install();
    }

    public MemoryLogSink Log { get; }

    public void Dispose()
    {
        Log.Dispose();
        Reset();
    }

    private static void Reset()
    {
        PlayerPrefs.ResetForTests();
        Application.ResetForTests();
        Debug.ResetForTests();
    }
}
