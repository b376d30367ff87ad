namespace Orv.Engine;

/// <summary>A world's game clock. It only moves when the world is stepped, so timing is exact in tests.</summary>
public sealed class WorldClock
{
    private float _fixedAccumulator;
    private float _frameDeltaTime;

    /// <summary>Game time in seconds at the start of this frame (scaled).</summary>
    public float time { get; private set; }

    /// <summary>Unscaled time in seconds at the start of this frame.</summary>
    public float unscaledTime { get; private set; }

    /// <summary>Scaled seconds since the last frame (the fixed step while inside a fixed step).</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real seconds since the last frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public int frameCount { get; private set; }

    /// <summary>Scale from real time to game time; 0 pauses game time.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Length of one fixed step in game seconds (0.02 by default).</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Largest frame delta counted, in game seconds; caps fixed-step catch-up after a stall.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game time at the start of the current fixed step.</summary>
    public float fixedTime { get; private set; }

    /// <summary>True while fixed-step callbacks run.</summary>
    public bool inFixedTimeStep { get; private set; }

    /// <summary>Real seconds the world has been stepped for.</summary>
    public float realtimeSinceStartup => unscaledTime;

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }

        frameCount++;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        _frameDeltaTime = Math.Min(realDelta, maximumDeltaTime) * timeScale;
        deltaTime = _frameDeltaTime;
        time += _frameDeltaTime;
    }

    internal int TakeFixedSteps()
    {
        if (fixedDeltaTime <= 0f)
        {
            return 0;
        }

        _fixedAccumulator += _frameDeltaTime;
        var steps = 0;
        // A tiny tolerance keeps 0.02 + 0.02 + ... from missing a step to float rounding.
        while (_fixedAccumulator + 1e-6f >= fixedDeltaTime)
        {
            _fixedAccumulator -= fixedDeltaTime;
            steps++;
        }

        if (_fixedAccumulator < 0f)
        {
            _fixedAccumulator = 0f;
        }

        return steps;
    }

    internal void EnterFixedStep()
    {
        inFixedTimeStep = true;
        deltaTime = fixedDeltaTime;
    }

    internal void ExitFixedStep()
    {
        fixedTime += fixedDeltaTime;
        inFixedTimeStep = false;
        deltaTime = _frameDeltaTime;
    }
}
