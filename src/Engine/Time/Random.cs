namespace Orv.Engine;

/// <summary>The current world's random numbers.</summary>
public static class Random
{
    /// <summary>Reseeds the current world's generator.</summary>
    public static void InitState(int seed) => World.Current.Random.InitState(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => World.Current.Random.Value();

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);
}
