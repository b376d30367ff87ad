using Orv.Engine;

namespace Orv.TestSupport.Worlds;

/// <summary>A world entered for the test's duration, with a log capture; disposes both. An error or exception logged
/// during the test fails it unless the test expected it with <see cref="ExpectError"/>.</summary>
public abstract class WorldFixture : IDisposable
{
    private readonly World.Scope _scope;
    private readonly LogExpectations _expected = new();

    protected WorldFixture()
    {
        SceneManager.ResetBuildScenesForTests();
        World = new World("test") { RethrowExceptions = false };
        _scope = World.Enter();
        Log = new MemoryLogSink();
        Debug.AddSink(Log);
        World.Random.InitState(1234);
    }

    protected World World { get; }

    protected MemoryLogSink Log { get; }

    protected void Step(int frames = 1, float dt = 0.1f)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>Allows errors and exceptions whose text contains <paramref name="fragment"/>; at least one such must
    /// be logged before the test ends.</summary>
    protected void ExpectError(string fragment) => _expected.Error(fragment);

    public virtual void Dispose()
    {
        Debug.RemoveSink(Log);
        _scope.Dispose();
        World.Dispose();
        SceneManager.ResetBuildScenesForTests();
        GC.SuppressFinalize(this);
        _expected.Verify(Log);
    }
}
