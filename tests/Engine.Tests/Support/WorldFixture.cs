/*
 * Gives each test a fresh world, since xUnit constructs the class anew per test; derived tests
 * advance it with Step, and the fixed random seed makes runs repeatable.
 */
namespace Orv.Engine.Tests.Support;

/// <summary>A world entered for the test's duration, with a log capture; disposes both.</summary>
public abstract class WorldFixture : IDisposable
{
    private readonly World.Scope _scope;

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

    public virtual void Dispose()
    {
        // Teardown undoes the constructor: the scope is left before its world is disposed.
        Debug.RemoveSink(Log);
        _scope.Dispose();
        World.Dispose();
        SceneManager.ResetBuildScenesForTests();
        GC.SuppressFinalize(this);
    }
}
