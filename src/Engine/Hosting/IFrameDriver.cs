namespace Orv.Engine.Hosting;

/// <summary>Drives a world one frame at a time: the before-step hook, then one step by the delta its policy decides.</summary>
/// <remarks>The headless runner and the window runner both implement it, so one scenario runs on either. Main thread
/// only.</remarks>
public interface IFrameDriver
{
    /// <summary>The world the next <see cref="Step"/> advances.</summary>
    World World { get; }

    /// <summary>Decides each frame's delta.</summary>
    IDeltaPolicy DeltaPolicy { get; }

    /// <summary>Called before each step with the world about to be stepped (scripted input, host traffic).</summary>
    event Action<World>? BeforeStep;

    /// <summary>Runs one frame: <see cref="BeforeStep"/>, then <see cref="Orv.Engine.World.Step"/> by the policy's delta.</summary>
    void Step();
}
