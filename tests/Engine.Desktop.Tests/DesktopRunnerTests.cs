using Raylib_cs;

namespace Orv.Engine.Desktop.Tests;

/// <summary>Opens the window (a process gets one, so the window tests keep it open for each other). Without a
/// display it checks the clear refusal instead; run under <c>xvfb-run -a</c> to exercise the window.</summary>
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

        var dir = Path.Combine(Path.GetTempPath(), "orv-desktop-tests-" + Environment.ProcessId);
        var shot = Path.Combine(dir, "smoke.png");
        var runner = new DesktopRunner(new DesktopSettings(320, 240, "smoke", 0, FrameLimit: 3, ScreenshotPath: shot)
        {
            FixedDeltaTime = 0.02f,
            Antialiasing = false,
            KeepWindowOpen = true,
        });

        if (!RaylibWindow.DisplayAvailable)
        {
            var e = Assert.Throws<InvalidOperationException>(() => runner.Run(world));
            Assert.Contains("no display", e.Message);
            return;
        }

        try
        {
            Assert.Equal(DesktopExitReason.FrameLimitReached, runner.Run(world));
            Assert.Equal(3, world.Clock.frameCount);
            Assert.Equal(["smoke.png"], Directory.GetFiles(dir).Select(Path.GetFileName));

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
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
