namespace Orv.Engine;

/// <summary>The current world's clock (see <see cref="WorldClock"/>).</summary>
public static class Time
{
    private static WorldClock Clock => World.Current.Clock;

    /// <summary>Game time at the start of this frame.</summary>
    public static float time => Clock.inFixedTimeStep ? Clock.fixedTime : Clock.time;

    /// <summary>Scaled seconds since the last frame (the fixed step inside a fixed step).</summary>
    public static float deltaTime => Clock.deltaTime;

    /// <summary>Unscaled time at the start of this frame.</summary>
    public static float unscaledTime => Clock.unscaledTime;

    /// <summary>Real seconds since the last frame.</summary>
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;

    /// <summary>Frames started so far.</summary>
    public static int frameCount => Clock.frameCount;

    /// <summary>Scale from real to game time.</summary>
    public static float timeScale
    {
        get => Clock.timeScale;
        set => Clock.timeScale = value;
    }

    /// <summary>Fixed step length.</summary>
    public static float fixedDeltaTime
    {
        get => Clock.fixedDeltaTime;
        set => Clock.fixedDeltaTime = value;
    }

    /// <summary>Cap on one frame's counted delta.</summary>
    public static float maximumDeltaTime
    {
        get => Clock.maximumDeltaTime;
        set => Clock.maximumDeltaTime = value;
    }

    /// <summary>Game time of the current fixed step.</summary>
    public static float fixedTime => Clock.fixedTime;

    /// <summary>Real seconds the world has run.</summary>
    public static float realtimeSinceStartup => Clock.realtimeSinceStartup;
}
