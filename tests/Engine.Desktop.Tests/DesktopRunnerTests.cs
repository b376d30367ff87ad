using Raylib_cs;
using Orv.TestSupport.Windows;

namespace Orv.Engine.Desktop.Tests;

/// <summary>A window run end to end. A process gets one window, so window tests keep it open for each other (all at
/// the same size). Without a display it checks the clear refusal instead; run under <c>xvfb-run -a</c> to exercise
/// the window.</summary>
public sealed class DesktopRunnerTests
{
    private sealed class Overlay : Behaviour
    {
        protected override void OnGUI() => GUI.DrawRect(new Rect(0, 0, 20, 20), Color.green);
    }

    [Fact]
    public void Runs_to_the_frame_limit_and_writes_a_shaded_screenshot()
    {
        using var world = new World("smoke") { RethrowExceptions = true };
        using (world.Enter())
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.backgroundColor = Color.blue;
            cam.transform.position = new Vector3(0, 0, -3);
            Primitives.Create(PrimitiveType.Box).GetComponent<MeshRenderer>()!.color = Color.red;
            new GameObject("overlay").AddComponent<Overlay>();
        }

        using var run = new WindowRun("smoke", 3);
        var runner = run.Runner;
        var shot = run.Shot;

        if (!RaylibWindow.DisplayAvailable)
        {
            var e = Assert.Throws<InvalidOperationException>(() => runner.Run(world));
            Assert.Contains("no display", e.Message);
            return;
        }

        Assert.Equal(DesktopExitReason.FrameLimitReached, runner.Run(world));
        Assert.Equal(3, world.Clock.frameCount);
        Assert.Equal(["smoke.png"], Directory.GetFiles(run.Dir).Select(Path.GetFileName));

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((320, 240), (image.Width, image.Height));
            var overlay = Raylib.GetImageColor(image, 10, 10);
            var corner = Raylib.GetImageColor(image, 310, 230);
            var box = Raylib.GetImageColor(image, 160, 120);
            Assert.Equal((0, 255, 0), (overlay.R, overlay.G, overlay.B));
            Assert.Equal((0, 0, 255), (corner.R, corner.G, corner.B));
            // Lit but not at full strength: the box's front face is turned partly away from the default light.
            Assert.InRange(box.R, 60, 230);
            Assert.Equal((0, 0), (box.G, box.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
