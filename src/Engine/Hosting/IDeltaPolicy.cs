namespace Orv.Engine.Hosting;

/// <summary>Decides how much real time each frame covers; the world only advances by what it is given.</summary>
public interface IDeltaPolicy
{
    /// <summary>The delta of the next frame, in seconds of real time.</summary>
    float NextDeltaTime();
}
