/*
 * Checks UI canvas drawing by building a small canvas, running it in the window for a few frames
 * and reading pixels from the screenshot. The first test scripts a held mouse button and compares
 * colours at points worked out from the layout; the second destroys a texture between frames and
 * checks both the image that used it and its neighbour. Both share the Element helper to build
 * images, and both expect the runner to refuse when there is no display.
 */
using Orv.Engine.Hosting;
using Raylib_cs;
using Orv.TestSupport.Windows;

namespace Orv.Engine.Desktop.Tests;

/// <summary>Draws a canvas in the real window: a panel, a button held down by scripted input (so in its pressed
/// tint) with a label, and a joystick, then checks the screenshot's pixels at the rects they were laid out at.</summary>
public sealed class UiRendererTests
{
    /// <summary>
    /// Builds one coloured rectangle under the parent. The offset is from the anchor with y
    /// pointing up, while screenshot rows count down. Image here is the engine's UI component, not
    /// Raylib's type of the same name.
    /// </summary>
    private static Image Element(string name, Transform parent, Vector2 size, Vector2 offset, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        var image = go.AddComponent<Image>();
        image.color = color;
        return image;
    }

    [Fact]
    public void A_canvas_draws_its_panel_pressed_button_and_joystick_over_the_view()
    {
        using var world = new World("ui") { RethrowExceptions = true };
        Button button;
        using (world.Enter())
        {
            new GameObject("Cam").AddComponent<Camera>().backgroundColor = Color.black;
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var panel = Element("Panel", canvas.transform, new Vector2(-40, -40), Vector2.zero, new Color(0.2f, 0.2f, 0.6f));
            // Stretched anchors make the size a difference from the parent's: -40 on a 320 by 240
            // canvas gives 280 by 200, so the panel covers x 20 to 300 and y 20 to 220.
            panel.rectTransform.anchorMin = Vector2.zero;
            panel.rectTransform.anchorMax = Vector2.one;
            // The panel's centre is (160, 120), so this offset puts the button's centre at (100,
            // 80) on screen, covering x 40 to 160 and y 55 to 105. The scripted pointer aims at
            // that centre.
            var face = Element("Button", panel.transform, new Vector2(120, 50), new Vector2(-60, 40), Color.red);
            button = face.gameObject.AddComponent<Button>();
            button.pressedColor = new Color(0.5f, 0.5f, 0.5f);
            // The label fills the button and lies over it, so it is taken out of raycasts to leave
            // the pointer to the button.
            var label = new GameObject("Label");
            label.transform.SetParent(face.transform, false);
            var text = label.AddComponent<Text>();
            text.rectTransform.anchorMin = Vector2.zero;
            text.rectTransform.anchorMax = Vector2.one;
            text.rectTransform.sizeDelta = Vector2.zero;
            (text.text, text.fontSize, text.color, text.alignment, text.raycastTarget) = ("OK", 20, Color.white, GuiTextAlignment.MiddleCenter, false);
            // Centred at (230, 160), the stick covers x 190 to 270 and y 120 to 200; the knob
            // covers the middle 30 pixels of it.
            var stick = Element("Stick", panel.transform, new Vector2(80, 80), new Vector2(70, -40), Color.green);
            Element("Knob", stick.transform, new Vector2(30, 30), Vector2.zero, Color.white);
        }

        // The real mouse is fed every frame, so the script holds the pointer over the button on each one.
        var input = new ScriptedInput().PressMouse(0, new Vector2(100, 80), 2, 10);
        for (var f = 1; f <= 10; f++)
        {
            input.MoveMouse(new Vector2(100, 80), f);
        }

        input.AttachTo(world);
        var dir = Path.Combine(Path.GetTempPath(), "orv-ui-tests-" + Environment.ProcessId);
        var shot = Path.Combine(dir, "ui.png");
        // The run stops after 4 frames, before the script's frame 10, so the button is still held
        // when the picture is taken and when its state is checked.
        var runner = new DesktopRunner(new DesktopSettings(320, 240, "ui", 0, FrameLimit: 4, ScreenshotPath: shot)
        {
            FixedDeltaTime = 0.02f,
            Antialiasing = false,
            KeepWindowOpen = true,
        });

        // This return comes before the try because the delete in its finally would throw if the
        // directory had not been made.
        if (!RaylibWindow.DisplayAvailable)
        {
            Assert.Throws<InvalidOperationException>(() => runner.Run(world));
            return;
        }

        try
        {
            Assert.Equal(DesktopExitReason.FrameLimitReached, runner.Run(world));
            Assert.True(button.isPointerDown && button.isPointerInside);

            var image = Raylib.LoadImage(shot);
            try
            {
                (int, int, int) At(int x, int y)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    return (c.R, c.G, c.B);
                }

                Assert.Equal((0, 0, 0), At(5, 5));
                Assert.Equal((51, 51, 153), At(30, 30));
                // This point and the next straddle the panel's bottom right corner at (300, 220),
                // so an edge off by two pixels fails one of them.
                Assert.Equal((51, 51, 153), At(299, 219));
                Assert.Equal((0, 0, 0), At(301, 221));
                // The pressed tint multiplies the button's colour: 255 * 0.5 is 127.5, and the
                // range allows for rounding. The point is near the button's corner, clear of the
                // centred label.
                Assert.InRange(At(45, 60).Item1, 126, 130);
                Assert.Equal((0, 0), (At(45, 60).Item2, At(45, 60).Item3));
                Assert.Equal((0, 255, 0), At(196, 160));
                Assert.Equal((255, 255, 255), At(230, 160));
                // Row 205 lies between the stick's bottom at 200 and the panel's at 220, so the
                // panel must show again.
                Assert.Equal((51, 51, 153), At(230, 205));

                // The label's glyphs are white ink inside the button, around its centre; antialiased edges blend with
                // the button's red, so a pixel counts once the ink covers more than half of it (green above half).
                var lit = 0;
                for (var y = 56; y < 105; y++)
                {
                    for (var x = 41; x < 160; x++)
                    {
                        lit += At(x, y).Item2 > 128 ? 1 : 0;
                    }
                }

                Assert.InRange(lit, 20, 2000);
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

    [Fact]
    public void A_texture_destroyed_mid_run_leaves_its_image_plain_and_the_other_textures_drawn()
    {
        // Fills a whole texture with one colour, so that any pixel sampled inside the image
        // identifies it.
        static Texture2D Solid(Color color)
        {
            var t = new Texture2D(4, 4);
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    t.SetPixel(x, y, color);
                }
            }

            return t;
        }

        using var world = new World("ui-textures") { RethrowExceptions = true };
        var gone = Solid(Color.green);
        var kept = Solid(Color.blue);
        using (world.Enter())
        {
            new GameObject("Cam").AddComponent<Camera>().backgroundColor = Color.black;
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            // The images are tinted white, which leaves the texture's own colour unchanged. Their
            // centres fall at (80, 120) and (240, 120), the two points sampled below.
            Element("Gone", canvas.transform, new Vector2(100, 100), new Vector2(-80, 0), Color.white).texture = gone;
            Element("Kept", canvas.transform, new Vector2(100, 100), new Vector2(80, 0), Color.white).texture = kept;
        }

        using var run = new WindowRun("ui-textures", 6);
        // The handler must be attached before the run starts. Destroying at frame 3 of 6 leaves
        // frames both before it, with the texture in use, and after it, for the screenshot to show
        // the result.
        run.Runner.BeforeStep += _ =>
        {
            // Both are uploaded by now; the next frames sweep the destroyed one out of the window's cache.
            if (run.Runner.FrameCount == 3)
            {
                Object.DestroyImmediate(gone);
            }
        };

        if (!RaylibWindow.DisplayAvailable)
        {
            Assert.Throws<InvalidOperationException>(() => run.Runner.Run(world));
            return;
        }

        Assert.Equal(DesktopExitReason.FrameLimitReached, run.Runner.Run(world));
        var image = Raylib.LoadImage(run.Shot);
        try
        {
            // White is the image's own colour with no texture: green would mean the destroyed
            // texture was still drawn. Blue on the other side shows that the live texture kept its
            // place.
            var plain = Raylib.GetImageColor(image, 80, 120);
            var drawn = Raylib.GetImageColor(image, 240, 120);
            Assert.Equal((255, 255, 255), (plain.R, plain.G, plain.B));
            Assert.Equal((0, 0, 255), (drawn.R, drawn.G, drawn.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
