/*
 * Runs the scenarios inherited from FrameDriverScenarios against a HeadlessRunner, with a new
 * World for each Drive call that is disposed when the scenario returns.
 */
using Orv.Engine.Hosting;
using Orv.TestSupport.Scenarios;

namespace Orv.Engine.Tests.Scenarios;

/// <summary>The frame driver scenarios on the headless runner.</summary>
public sealed class HeadlessRunnerScenarioTests : FrameDriverScenarios
{
    protected override void Drive(Action<IFrameDriver> scenario)
    {
        using var world = new World("headless-scenario") { RethrowExceptions = true };
        scenario(new HeadlessRunner(world, Delta));
    }
}
