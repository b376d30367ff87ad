/*
 * Tests how the desktop runner places a driven world inside part of its window. The two theories
 * call the fitting and pointer-gating code directly and need no display, while the facts open a
 * real window through WindowRun and check its pixels or its size. Probe behaviours record the
 * screen size that their own world sees, so the driven world can be compared with the overlay.
 * Without a display, the window tests assert the refusal, or the unchanged state, and return
 * early. Probes are created inside Enter() on their world, before the runner gets that world.
 */
using Raylib_cs;
using Orv.TestSupport.Windows;

namespace Orv.Engine.Desktop.Tests;

/// <summary>The driven world drawn into a viewport inside the window, with an overlay world over the whole window.</summary>
public sealed class ViewportTests
{
    /// <summary>
    /// Spans x 100 to 260 and y 40 to 160 in window pixels; the pixel checks and the pointer cases
    /// rely on these edges.
    /// </summary>
    private static readonly Rect View = new(100, 40, 160, 120);

    private sealed class ScreenProbe : Behaviour
    {
        /// <summary>
        /// Overwritten in each Update, so after a run it holds the size seen in the last frame.
        /// </summary>
        public (int, int) Seen;

        protected override void Update() => Seen = (Screen.width, Screen.height);

        /// <summary>
        /// Drawn at the GUI origin, so the place of the green square in the screenshot shows where
        /// this world's GUI space begins.
        /// </summary>
        protected override void OnGUI() => GUI.DrawRect(new Rect(0, 0, 20, 20), Color.green);
    }

    private sealed class OverlayMark : Behaviour
    {
        public (int, int) Seen;

        protected override void OnGUI()
        {
            // Read while the overlay draws, so it is the size in force during its own GUI pass.
            Seen = (Screen.width, Screen.height);
            GUI.DrawRect(new Rect(0, 0, 10, 10), Color.magenta);
        }
    }

    [Theory]
    // Inside the window: rounded to whole pixels.
    [InlineData(10.4f, 20.6f, 100f, 50f, 320, 240, 10, 21, 100, 50)]
    // Past the right and bottom edges: cut at the window.
    [InlineData(300f, 200f, 100f, 100f, 320, 240, 300, 200, 20, 40)]
    // Left of and above the window: starts at its edge.
    [InlineData(-50f, -10f, 100f, 30f, 320, 240, 0, 0, 50, 20)]
    // Empty or inverted: one pixel, never zero (a zero-size screen is refused by the engine).
    [InlineData(40f, 40f, 0f, -5f, 320, 240, 40, 40, 1, 1)]
    // Wholly outside: a pixel at the nearest corner.
    [InlineData(900f, 900f, 10f, 10f, 320, 240, 319, 239, 1, 1)]
    [InlineData(float.NaN, 0f, 10f, 10f, 320, 240, 0, 0, 320, 240)]
    public void A_wanted_viewport_is_fitted_to_whole_pixels_inside_the_window(
        float x, float y, float w, float h, int ww, int wh, int ex, int ey, int ew, int eh)
    {
        // Both edges are clipped, not just the origin moved: x -50 with width 100 ends at 50, so
        // the fit starts at 0 and is 50 wide. A rect far outside lands on 319, 239, the last pixel
        // of a 320 by 240 window.
        Assert.Equal(new PixelRect(ex, ey, ew, eh), PixelRect.Fit(new Rect(x, y, w, h), ww, wh));
    }

    [Theory]
    // Pressed inside: seen while held, even when dragged out.
    [InlineData(new[] { 150f, 100f, 1f }, new[] { 10f, 10f, 1f }, true, true)]
    // Pressed outside (on a panel): never seen, even when dragged in.
    [InlineData(new[] { 10f, 10f, 1f }, new[] { 150f, 100f, 1f }, false, false)]
    // Released: not held.
    [InlineData(new[] { 150f, 100f, 1f }, new[] { 150f, 100f, 0f }, true, false)]
    public void A_mouse_button_reaches_the_view_only_when_pressed_inside_it(float[] first, float[] second, bool firstSeen, bool secondSeen)
    {
        // One gate serves both calls because the second answer depends on where the press began;
        // (150, 100) lies in View and (10, 10) does not.
        var gate = new PointerGate { Bounds = View };

        var a = gate.Filter([first[2] > 0f, false, false, false, false], new Vector2(first[0], first[1]));
        var b = gate.Filter([second[2] > 0f, false, false, false, false], new Vector2(second[0], second[1]));

        Assert.Equal((firstSeen, secondSeen), (a[0], b[0]));
    }

    [Fact]
    public void The_game_draws_into_its_viewport_and_sees_its_size_while_the_overlay_covers_the_window()
    {
        using var world = new World("viewport") { RethrowExceptions = true };
        using var overlay = new World("overlay") { RethrowExceptions = true };
        ScreenProbe probe;
        OverlayMark mark;
        using (world.Enter())
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            // Blue fills the viewport, which tells game pixels from the (18, 19, 24) of the bare
            // window.
            cam.backgroundColor = Color.blue;
            probe = new GameObject("probe").AddComponent<ScreenProbe>();
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var corner = new GameObject("Corner");
            corner.transform.SetParent(canvas.transform, false);
            // Zero anchors and pivot pin the 30 by 30 image to the canvas's bottom-left corner, so
            // in the top-down screenshot it covers x 100 to 130 and y 130 to 160.
            var rt = corner.AddComponent<RectTransform>();
            (rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta) = (Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(30, 30));
            corner.AddComponent<Image>().color = Color.red;
        }

        using (overlay.Enter())
        {
            mark = new GameObject("mark").AddComponent<OverlayMark>();
        }

        using var run = new WindowRun("viewport", 3);
        run.Runner.ViewportLayout = (_, _) => View;
        run.Runner.Overlay = overlay;
        if (!RaylibWindow.DisplayAvailable)
        {
            // Run has to throw here, and there is no screenshot to examine, so the test ends.
            Assert.Throws<InvalidOperationException>(() => run.Runner.Run(world));
            return;
        }

        run.Runner.Run(world);

        Assert.Equal((160, 120), probe.Seen);
        Assert.Equal((WindowRun.Width, WindowRun.Height), mark.Seen);
        Assert.Equal(View, run.Runner.ViewportRect);
        // The overlay is not passed to Run, yet its clock advances with the 3 frames given to
        // WindowRun.
        Assert.Equal(3, overlay.Clock.frameCount);
        var image = Raylib.LoadImage(run.Shot);
        // The image is native memory that the garbage collector does not free, hence the finally.
        try
        {
            (int, int, int) At(int x, int y)
            {
                var c = Raylib.GetImageColor(image, x, y);
                return (c.R, c.G, c.B);
            }

            Assert.Equal((255, 0, 255), At(5, 5));
            Assert.Equal((18, 19, 24), At(50, 120));
            Assert.Equal((18, 19, 24), At(290, 200));
            Assert.Equal((0, 0, 255), At(180, 100));
            // The far edges are exclusive: 100 + 160 - 1 = 259 and 40 + 120 - 1 = 159, the last
            // pixel of the view.
            Assert.Equal((0, 0, 255), At(259, 159));

            // The game's GUI origin and its canvas's bottom-left corner are the viewport's.
            Assert.Equal((0, 255, 0), At(101, 41));
            Assert.Equal((0, 255, 0), At(119, 59));
            Assert.Equal((0, 0, 255), At(121, 61));
            Assert.Equal((255, 0, 0), At(101, 158));
            Assert.Equal((255, 0, 0), At(129, 131));
            Assert.Equal((18, 19, 24), At(101, 161));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Full_screen_covers_the_monitor_and_leaving_it_restores_the_window()
    {
        using var world = new World("fullscreen");
        using var run = new WindowRun("fullscreen", 1);
        if (!RaylibWindow.DisplayAvailable)
        {
            Assert.False(run.Runner.IsFullscreen);
            return;
        }

        // Opened and stepped by hand instead of through Run, so state can be checked between
        // frames.
        run.Runner.Open(world);
        try
        {
            run.Runner.Step();
            run.Runner.ToggleFullscreen();
            run.Runner.Step();
            var monitor = Raylib.GetCurrentMonitor();
            Assert.True(run.Runner.IsFullscreen);
            Assert.Equal((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), run.Runner.WindowSize);

            run.Runner.ToggleFullscreen();
            run.Runner.Step();
            Assert.False(run.Runner.IsFullscreen);
            Assert.Equal((WindowRun.Width, WindowRun.Height), run.Runner.WindowSize);
        }
        finally
        {
            run.Runner.Close();
        }
    }

    [Fact]
    public void The_viewport_follows_the_window_when_it_is_resized()
    {
        using var world = new World("resize") { RethrowExceptions = true };
        ScreenProbe probe;
        using (world.Enter())
        {
            probe = new GameObject("probe").AddComponent<ScreenProbe>();
        }

        using var run = new WindowRun("resize", 1);
        // Half the window's width, centred: 320 by 240 gives (80, 0, 160, 240), and 400 by 300
        // gives (100, 0, 200, 300).
        run.Runner.ViewportLayout = (w, h) => new Rect(w / 4f, 0f, w / 2f, h);
        if (!RaylibWindow.DisplayAvailable)
        {
            Assert.Throws<InvalidOperationException>(() => run.Runner.Open(world));
            return;
        }

        run.Runner.Open(world);
        try
        {
            run.Runner.Step();
            Assert.Equal(new Rect(80, 0, 160, 240), run.Runner.ViewportRect);

            Raylib.SetWindowSize(400, 300);
            run.Runner.Step();
            // A second frame, so the checks do not depend on the first one taking up the new size.
            run.Runner.Step();
            Assert.Equal((400, 300), run.Runner.WindowSize);
            Assert.Equal(new Rect(100, 0, 200, 300), run.Runner.ViewportRect);
            Assert.Equal((200, 300), probe.Seen);
        }
        finally
        {
            // Puts the size back before closing, even when an assertion has failed.
            Raylib.SetWindowSize(WindowRun.Width, WindowRun.Height);
            run.Runner.Step();
            run.Runner.Close();
        }
    }
}
