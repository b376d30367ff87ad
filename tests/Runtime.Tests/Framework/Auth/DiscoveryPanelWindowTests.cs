using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.Engine.Hosting;
using Raylib_cs;
using Color = Orv.Engine.Color;
using Image = Raylib_cs.Image;
using Orv.TestSupport.Windows;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>The discovery panel with two servers found, drawn in the real window and read back from a screenshot.</summary>
public sealed class DiscoveryPanelWindowTests
{
    [Fact]
    public void The_panel_shows_its_buttons_the_count_and_one_button_per_server()
    {
        using var panel = new PanelWorld();
        panel.Found(2);
        using (panel.World.Enter())
        {
            new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.black;
        }

        // The real mouse is read every frame: keep the pointer off the panel so no button lights up.
        var input = new ScriptedInput();
        for (var f = 1; f <= 4; f++)
        {
            input.MoveMouse(new Vector2(319, 239), f);
        }

        input.AttachTo(panel.World);
        using var run = new WindowRun("discovery-panel", 4);
        if (!RaylibWindow.DisplayAvailable)
        {
            Assert.Throws<InvalidOperationException>(() => run.Runner.Run(panel.World));
            return;
        }

        Assert.Equal(DesktopExitReason.FrameLimitReached, run.Runner.Run(panel.World));
        if (Environment.GetEnvironmentVariable("ORV_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            File.Copy(run.Shot, Path.Combine(keep, "discovery-panel.png"), overwrite: true);
        }

        var image = Raylib.LoadImage(run.Shot);
        try
        {
            (int, int, int) At(float x, float y)
            {
                var c = Raylib.GetImageColor(image, (int)x, (int)y);
                return (c.R, c.G, c.B);
            }

            // Buttons are filled, the gaps and the label's row show the camera's black.
            var button = At(12, 12);
            Assert.NotEqual((0, 0, 0), button);
            Assert.Equal(button, At(308, 12));
            Assert.Equal((0, 0, 0), At(150, 36));
            Assert.Equal(button, At(12, 64));
            Assert.Equal(button, At(308, 90 + 22));
            Assert.Equal((0, 0, 0), At(150, 90 + 26));
            Assert.Equal((0, 0, 0), At(150, 200));

            // Every caption shows as light ink: the three buttons, the label, the two servers.
            foreach (var r in new[]
            {
                new Rect(10, 10, 97, 24), new Rect(111, 10, 97, 24), new Rect(213, 10, 97, 24),
                new Rect(10, 38, 300, 20), new Rect(10, 62, 300, 24), new Rect(10, 90, 300, 24),
            })
            {
                Assert.InRange(Ink(image, r), 30, 2500);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Ink(Image image, Rect r)
    {
        var count = 0;
        for (var y = (int)r.yMin; y < (int)r.yMax && y < image.Height; y++)
        {
            for (var x = (int)r.xMin; x < (int)r.xMax && x < image.Width; x++)
            {
                count += Raylib.GetImageColor(image, x, y).R > 160 ? 1 : 0;
            }
        }

        return count;
    }
}
