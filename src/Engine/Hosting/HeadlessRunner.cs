namespace Orv.Engine.Hosting;

/// <summary>Steps a world at a fixed delta, deterministically, without a window.</summary>
public sealed class HeadlessRunner : IFrameDriver
{
    private readonly FixedDeltaPolicy _delta;

    /// <summary>Creates a runner for <paramref name="world"/> stepping <paramref name="deltaTime"/> per frame.</summary>
    public HeadlessRunner(World world, float deltaTime = 1f / 60f)
    {
        World = world;
        _delta = new FixedDeltaPolicy(deltaTime);
    }

    /// <summary>The world being driven.</summary>
    public World World { get; }

    /// <summary>Real seconds per frame.</summary>
    public float DeltaTime
    {
        get => _delta.Seconds;
        set => _delta.Seconds = value;
    }

    /// <inheritdoc/>
    public IDeltaPolicy DeltaPolicy => _delta;

    /// <summary>Called before each step (scripted input, host traffic).</summary>
    public event Action<World>? BeforeStep;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        BeforeStep?.Invoke(World);
        World.Step(_delta.NextDeltaTime());
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame) or
    /// <paramref name="maxFrames"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time.</summary>
    public void RunFor(float seconds) => Run((int)MathF.Ceiling(seconds / DeltaTime - 1e-4f));
}
