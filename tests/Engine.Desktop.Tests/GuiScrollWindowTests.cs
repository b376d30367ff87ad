using Orv.Engine.Hosting;
using Raylib_cs;
using Orv.TestSupport.Windows;

namespace Orv.Engine.Desktop.Tests;

using Image = Raylib_cs.Image;

/// <summary>A laid-out server panel drawn in the real window: a row of buttons, a label, and a list longer than its
/// view, scrolled by the wheel; the screenshot shows the rows cut at the view's edges and the bar.</summary>
public sealed class GuiScrollWindowTests
{
    private const int Servers = 10;

    // Area (10, 10, 300, 220): the row is 24 high at y 10, the label 20 at y 38, the view takes the rest.
    private static readonly Rect View = new(10, 62, 300, 168);

    private sealed class ServerPanel : Behaviour
    {
        public Vector2 scrollViewPos;
        public readonly List<int> Connected = new();

        protected override void OnGUI()
        {
            GUILayout.BeginArea(new Rect(10, 10, 300, 220));
            GUILayout.BeginHorizontal();
            GUILayout.Button("Find Servers");
            GUILayout.Button("Start Host");
            GUILayout.Button("Start Server");
            GUILayout.EndHorizontal();
            GUILayout.Label($"Discovered Servers [{Servers}]:");
            scrollViewPos = GUILayout.BeginScrollView(scrollViewPos);
            for (var i = 0; i < Servers; i++)
            {
                if (GUILayout.Button($"192.168.0.{i + 10}"))
                {
                    Connected.Add(i);
                }
            }

            GUILayout.EndScrollView();
            GUILayout.EndArea();
        }
    }

    [Fact]
    public void The_scrolled_list_is_cut_at_the_view_and_its_rows_carry_their_text()
    {
        using var world = new World("gui-scroll-window") { RethrowExceptions = true };
        ServerPanel panel;
        using (world.Enter())
        {
            new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.black;
            panel = new GameObject("hud").AddComponent<ServerPanel>();
        }

        // The real mouse is read every frame, so the script keeps the pointer on the bar, where no row lights up.
        var input = new ScriptedInput().Scroll(new Vector2(0, -1), 3);
        for (var f = 1; f <= 5; f++)
        {
            input.MoveMouse(new Vector2(306, 150), f);
        }

        input.AttachTo(world);
        using var run = new WindowRun("gui-scroll", 5);
        if (!RaylibWindow.DisplayAvailable)
        {
            Assert.Throws<InvalidOperationException>(() => run.Runner.Run(world));
            return;
        }

        Assert.Equal(DesktopExitReason.FrameLimitReached, run.Runner.Run(world));
        Assert.Equal(new Vector2(0, 40), panel.scrollViewPos);
        if (Environment.GetEnvironmentVariable("ORV_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            File.Copy(run.Shot, Path.Combine(keep, "gui-scroll.png"), overwrite: true);
        }

        var image = Raylib.LoadImage(run.Shot);
        try
        {
            (int, int, int) At(float x, float y)
            {
                var c = Raylib.GetImageColor(image, (int)x, (int)y);
                return (c.R, c.G, c.B);
            }

            var button = At(60, 12);
            Assert.NotEqual((0, 0, 0), button);

            // Scrolled by 40: row 1 spans 50..74 and is cut at the view's top, 62; the last row's bottom passes the
            // view's bottom, 230, and the window shows nothing below it.
            Assert.Equal((0, 0, 0), At(250, 60));
            Assert.Equal(button, At(250, 63));
            Assert.Equal(button, At(250, 229));
            Assert.Equal((0, 0, 0), At(250, 232));
            Assert.Equal((0, 0, 0), At(250, 238));

            // Rows 2 and 3 are whole: 24 high with a 4 px gap between them.
            Assert.Equal(button, At(250, 78 + 12));
            Assert.Equal((0, 0, 0), At(250, 78 + 26));
            Assert.Equal(button, At(250, 106 + 12));

            // The bar: its thumb is 168 * 168 / 276 high, moved 40 / 108 of the free travel down.
            var thumbTop = View.y + (168 - 168f * 168 / 276) * 40 / 108;
            Assert.NotEqual(button, At(306, thumbTop + 5));
            Assert.NotEqual(At(306, thumbTop + 5), At(306, View.y + 2));

            // Each whole row's caption shows as light ink on the button.
            Assert.InRange(Ink(image, new Rect(10, 78, 292, 24)), 30, 2000);
            Assert.InRange(Ink(image, new Rect(10, 134, 292, 24)), 30, 2000);
            Assert.Equal(0, Ink(image, new Rect(0, 231, WindowRun.Width, WindowRun.Height - 231)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_real_wheel_turn_and_click_from_the_display_scroll_the_list_and_press_the_row_under_the_pointer()
    {
        using var pointer = XTestPointer.Open();
        if (pointer == null || !RaylibWindow.DisplayAvailable)
        {
            return;
        }

        using var world = new World("gui-wheel-window") { RethrowExceptions = true };
        ServerPanel panel;
        using (world.Enter())
        {
            new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.black;
            panel = new GameObject("hud").AddComponent<ServerPanel>();
        }

        var input = InputState.Of(world);
        var runner = new DesktopRunner(new DesktopSettings(WindowRun.Width, WindowRun.Height, "gui-wheel", 0)
        {
            FixedDeltaTime = 0.02f,
            Antialiasing = false,
            KeepWindowOpen = true,
        });
        runner.Open(world);
        var corner = (X: (int)Raylib.GetWindowPosition().X, Y: (int)Raylib.GetWindowPosition().Y);
        try
        {
            // Other test processes may have windows on the same display: this one goes to the top-left corner, on
            // top, so the pointer's events reach it and no other.
            Raylib.SetWindowPosition(0, 0);
            runner.Step();
            void PointAt(float x, float y)
            {
                Raylib.SetWindowFocused();
                pointer.MoveTo((int)x, (int)y);
                StepUntil(runner, () => input.MousePosition == new Vector2(x, y));
            }

            // Over the list, one step of the wheel towards the user moves it down by 40 pixels.
            PointAt(150, 150);
            runner.Step();
            Raylib.SetWindowFocused();
            pointer.Click(XTestPointer.WheelTowards);
            StepUntil(runner, () => panel.scrollViewPos != Vector2.zero);
            Assert.Equal(new Vector2(0, 40), panel.scrollViewPos);

            // Row 3 spans content y 84..108, so 106..130 on screen once scrolled.
            PointAt(150, 118);
            runner.Step();
            Raylib.SetWindowFocused();
            pointer.Set(XTestPointer.Left, true);
            StepUntil(runner, () => input.GetMouseButton(0));
            pointer.Set(XTestPointer.Left, false);
            StepUntil(runner, () => panel.Connected.Count > 0);
            Assert.Equal([3], panel.Connected);
        }
        finally
        {
            // Later window tests read the real pointer too: leave it off the window.
            pointer.Set(XTestPointer.Left, false);
            pointer.MoveTo(1279, 719);
            Raylib.SetWindowPosition(corner.X, corner.Y);
            runner.Close();
        }
    }

    // Window events arrive when the frame polls for them, so wait a bounded number of frames.
    private static void StepUntil(DesktopRunner runner, Func<bool> done)
    {
        for (var frame = 0; frame < 60 && !done(); frame++)
        {
            runner.Step();
        }

        Assert.True(done(), "the window did not see the pointer event within 60 frames");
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
