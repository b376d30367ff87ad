/*
 * Tests the immediate-mode GUI calls: when a button reports a click, and what commands a frame
 * leaves behind for drawing. Setup builds a world with one behaviour, whose OnGUI issues the calls
 * on each step. Panel runs a delegate the test supplies, while ButtonPanel records the frame
 * numbers on which its buttons returned true. Input is scripted and attached before the run, and
 * the drawn result is read from the world's GuiCommandList after a step.
 */
using Orv.Engine.Hosting;

namespace Orv.Engine.Tests.Gui;

public sealed class GuiTests
{
    /// <summary>
    /// Covers x from 100 up to but not including 180, and y from 100 up to 130. The edge cases in
    /// Presses depend on these numbers.
    /// </summary>
    private static readonly Rect ButtonRect = new(100, 100, 80, 30);

    private sealed class Panel : Behaviour
    {
        /// <summary>
        /// Does nothing by default, so a world can be set up first and given its drawing before the
        /// first step.
        /// </summary>
        public Action Draw = () => { };

        protected override void OnGUI() => Draw();
    }

    private sealed class ButtonPanel : Behaviour
    {
        /// <summary>
        /// Holds frame numbers and not a count, so a test can also tell a click reported on the
        /// wrong frame or reported twice.
        /// </summary>
        public readonly List<int> ClickFrames = new();
        public readonly List<int> SecondClickFrames = new();
        public bool Overlap;

        protected override void OnGUI()
        {
            if (GUI.Button(ButtonRect, "OK"))
            {
                ClickFrames.Add(Time.frameCount);
            }

            // With Overlap false the second button is never called, so it can't take part in the
            // click. When true it uses the same rectangle and is called after the first.
            if (Overlap && GUI.Button(ButtonRect, "Under"))
            {
                SecondClickFrames.Add(Time.frameCount);
            }
        }
    }

    /// <summary>
    /// The component must be created while the world is entered, and the world is left again before
    /// returning. The caller owns the world and has to dispose it.
    /// </summary>
    private static (World World, T Behaviour) Setup<T>() where T : Behaviour
    {
        var world = new World("gui") { RethrowExceptions = true };
        using (world.Enter())
        {
            return (world, new GameObject("gui").AddComponent<T>());
        }
    }

    /// <summary>
    /// Columns are the case name, the press point, the release point and whether a click is
    /// expected. Both points must be inside. The rectangle is half-open: x 100 counts as inside,
    /// while x 180, which is 100 + 80, does not.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool> Presses => new()
    {
        { "press and release inside", new Vector2(110, 110), new Vector2(170, 120), true },
        { "press outside, release inside", new Vector2(10, 10), new Vector2(110, 110), false },
        { "press inside, release outside", new Vector2(110, 110), new Vector2(300, 300), false },
        { "left and top edges are inside", new Vector2(100, 100), new Vector2(100, 100), true },
        { "right edge is outside", new Vector2(180, 110), new Vector2(180, 110), false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Button_clicks_when_pressed_and_released_over_it(string _, Vector2 pressAt, Vector2 releaseAt, bool clicks)
    {
        var (world, panel) = Setup<ButtonPanel>();
        using var w = world;
        // Pressed on frame 2 and 3; the mouse moves to the release point on frame 3; released on frame 4.
        new ScriptedInput().PressMouse(0, pressAt, 2, 2).MoveMouse(releaseAt, 3).AttachTo(world);
        new HeadlessRunner(world).Run(6);

        Assert.Equal(clicks ? [4] : [], panel.ClickFrames);
    }

    /// <summary>
    /// A click presses on the given frame and releases on the next, so clicks on 3 and 7 report on
    /// 4 and 8. The exact list also rules out a report on the press frame or a repeat later.
    /// </summary>
    [Fact]
    public void Scripted_click_reports_on_the_release_frame_only()
    {
        var (world, panel) = Setup<ButtonPanel>();
        using var w = world;
        new ScriptedInput().Click(ButtonRect.center, 3).Click(ButtonRect.center, 7).AttachTo(world);
        new HeadlessRunner(world).Run(10);

        Assert.Equal([4, 8], panel.ClickFrames);
    }

    /// <summary>
    /// Two buttons on the same rectangle both lie under the mouse, but the one called first takes
    /// the click and the second returns false.
    /// </summary>
    [Fact]
    public void Overlapping_buttons_share_one_click()
    {
        var (world, panel) = Setup<ButtonPanel>();
        using var w = world;
        panel.Overlap = true;
        new ScriptedInput().Click(ButtonRect.center, 1).AttachTo(world);
        new HeadlessRunner(world).Run(3);

        Assert.Equal([2], panel.ClickFrames);
        Assert.Empty(panel.SecondClickFrames);
    }

    [Fact]
    public void Disabled_buttons_ignore_clicks()
    {
        var (world, panel) = Setup<Panel>();
        using var w = world;
        var clicked = false;
        panel.Draw = () =>
        {
            // Set inside the callback, ahead of the button, so that it holds on each frame drawn
            // and not just on the first.
            GUI.enabled = false;
            // The |= operator calls the button on each frame, even once clicked is true, and keeps
            // a true result from any of them.
            clicked |= GUI.Button(ButtonRect, "Off");
        };
        new ScriptedInput().Click(ButtonRect.center, 1).AttachTo(world);
        new HeadlessRunner(world).Run(3);

        Assert.False(clicked);
    }

    [Fact]
    public void Commands_hold_only_the_last_frame()
    {
        var (world, panel) = Setup<Panel>();
        using var w = world;
        panel.Draw = () =>
        {
            // Draws on odd frames only, so frame 2 issues no calls and must leave an empty list
            // instead of keeping frame 1's commands.
            if (Time.frameCount % 2 == 1)
            {
                GUI.Box(new Rect(0, 0, 200, 100), $"frame {Time.frameCount}");
                GUI.Label(new Rect(10, 30, 100, 20), "label");
            }
        };
        // Fetched once before the first step and read after each one, so the object returned has
        // to follow the world's frames.
        var list = GuiCommandList.Of(world);

        world.Step(0.02f);
        Assert.Equal([(GuiCommandKind.Box, "frame 1"), (GuiCommandKind.Label, "label")], list.Commands.Select(c => (c.Kind, c.Text)));

        world.Step(0.02f);
        Assert.Empty(list.Commands);

        world.Step(0.02f);
        Assert.Equal("frame 3", list.Commands[0].Text);
        Assert.Equal(2, list.Commands.Count);
    }

    [Fact]
    public void Tints_and_font_size_apply_to_following_calls_and_reset_each_frame()
    {
        var (world, panel) = Setup<Panel>();
        using var w = world;
        // Lets only the first frame set the tints and the size. The second frame makes the same
        // calls without them, which exposes any value carried over.
        var first = true;
        panel.Draw = () =>
        {
            if (first)
            {
                GUI.color = new Color(1, 0.5f, 1, 1);
                GUI.contentColor = new Color(0.5f, 1, 1, 1);
                GUI.fontSize = 30;
                first = false;
            }

            GUI.Label(new Rect(0, 0, 10, 10), "x");
            GUI.DrawRect(new Rect(0, 0, 10, 10), new Color(1, 1, 1, 0.5f));
            // The style's size of 12 wins over the current 30, but its text colour is still
            // tinted.
            GUI.Label(new Rect(0, 0, 10, 10), "y", new GUIStyle { fontSize = 12, alignment = GuiTextAlignment.LowerRight, textColor = Color.red });
        };
        var list = GuiCommandList.Of(world);

        world.Step(0.02f);
        var label = list.Commands[0];
        // Text is multiplied by both tints, channel by channel: (1, 0.5, 1) times (0.5, 1, 1)
        // gives (0.5, 0.5, 1).
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), label.TextColor);
        Assert.Equal(30, label.FontSize);
        Assert.Equal(GuiTextAlignment.UpperLeft, label.Alignment);
        // A rectangle takes GUI.color but not contentColor: red stays 1, where the content tint
        // would have halved it, and the rectangle's own alpha of 0.5 is kept.
        Assert.Equal(new Color(1, 0.5f, 1, 0.5f), list.Commands[1].Color);
        var styled = list.Commands[2];
        // Red (1, 0, 0) times the combined tint (0.5, 0.5, 1) leaves (0.5, 0, 0).
        Assert.Equal((12, GuiTextAlignment.LowerRight, new Color(0.5f, 0, 0, 1)), (styled.FontSize, styled.Alignment, styled.TextColor));

        world.Step(0.02f);
        Assert.Equal(Color.white, list.Commands[0].TextColor);
        Assert.Equal(GuiCommandList.DefaultFontSize, list.Commands[0].FontSize);
        Assert.Equal(new Color(1, 1, 1, 0.5f), list.Commands[1].Color);
    }

    /// <summary>
    /// The GUI calls are static and name no world, so they must go to the one being stepped.
    /// Stepping a, b and then a again would show a mix-up in either direction.
    /// </summary>
    [Fact]
    public void Each_world_keeps_its_own_commands()
    {
        var (a, panelA) = Setup<Panel>();
        var (b, panelB) = Setup<Panel>();
        using var wa = a;
        using var wb = b;
        panelA.Draw = () => GUI.Label(new Rect(0, 0, 1, 1), "a");
        panelB.Draw = () => GUI.Label(new Rect(0, 0, 1, 1), "b");
        a.Step(0.02f);
        b.Step(0.02f);
        a.Step(0.02f);

        Assert.Equal(["a"], GuiCommandList.Of(a).Commands.Select(c => c.Text));
        Assert.Equal(["b"], GuiCommandList.Of(b).Commands.Select(c => c.Text));
    }
}
