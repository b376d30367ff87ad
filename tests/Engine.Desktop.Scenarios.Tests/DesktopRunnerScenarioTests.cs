using Orv.Engine.Hosting;
using Orv.TestSupport.Scenarios;

namespace Orv.Engine.Desktop.Scenarios.Tests;

/// <summary>The frame driver scenarios on the window runner. Without a display they check the clear refusal instead;
/// run under <c>xvfb-run -a</c> to exercise the window.</summary>
public sealed class DesktopRunnerScenarioTests : FrameDriverScenarios
{
    // Kept open between scenarios: the window of a process cannot open again once closed.
    private static readonly DesktopRunner Runner = new(new DesktopSettings(320, 240, "scenarios", TargetFps: 0)
    {
        FixedDeltaTime = Delta,
        Antialiasing = false,
        KeepWindowOpen = true,
    });

    protected override void Drive(Action<IFrameDriver> scenario) => WindowThread.Run(() =>
    {
        using var world = new World("desktop-scenario") { RethrowExceptions = true };
        if (!DesktopRunner.CanOpenWindow)
        {
            var e = Assert.Throws<InvalidOperationException>(() => Runner.Open(world));
            Assert.Contains("no display", e.Message);
            return;
        }

        Runner.Open(world);
        try
        {
            scenario(Runner);
        }
        finally
        {
            Runner.Close();
        }
    });
}
