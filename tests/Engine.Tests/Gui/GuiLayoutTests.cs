/*
 * Checks the rectangles that automatic layout gives to controls. Each test passes a drawing action
 * to Frame, which runs it in a fresh world through Panel.OnGUI and returns the last frame's
 * commands; most wrap the action in InArea first. Layouts holds the cases that need nothing beyond
 * a list of expected rectangles. The other tests also look at text, clipping, measured widths or
 * the warnings logged for unbalanced and overly deep groups.
 */
using Orv.Engine.Hosting;

namespace Orv.Engine.Tests.Gui;

/// <summary>Where automatic layout puts controls: areas, rows, columns, spaces and size options, read from the
/// frame's command list.</summary>
public sealed class GuiLayoutTests
{
    // Text 16 px high: labels pad 2 px, buttons and boxes 4 px; neighbours are 4 px apart.
    private const float LabelHeight = 20;
    private const float ButtonHeight = 24;
    /// <summary>
    /// Spans x from 10 to 310 and y from 10 to 510. It starts away from the screen corner, so a
    /// missing offset shows in the results.
    /// </summary>
    private static readonly Rect Area = new(10, 10, 300, 500);

    private sealed class Panel : Behaviour
    {
        /// <summary>
        /// Starts as an empty action, so the component can draw before Frame has assigned the real
        /// one.
        /// </summary>
        public Action Draw = () => { };

        protected override void OnGUI() => Draw();
    }

    private static IReadOnlyList<GuiCommand> Frame(Action draw, int frames = 1)
    {
        using var world = new World("gui-layout") { RethrowExceptions = true };
        using (world.Enter())
        {
            new GameObject("gui").AddComponent<Panel>().Draw = draw;
        }

        new HeadlessRunner(world).Run(frames);
        // Copied while the world still exists, since it is disposed when this method returns.
        return GuiCommandList.Of(world).Commands.ToArray();
    }

    /// <summary>
    /// Returns a new action and draws nothing yet; the area is opened and closed again each time
    /// the result is called.
    /// </summary>
    private static Action InArea(Action draw) => () =>
    {
        GUILayout.BeginArea(Area);
        draw();
        GUILayout.EndArea();
    };

    [Fact]
    public void An_area_stacks_its_calls_from_its_corner_across_its_width_and_clips_them()
    {
        var commands = Frame(InArea(() =>
        {
            GUILayout.Label("Discovered Servers [0]:");
            GUILayout.Button("Find Servers");
            GUILayout.Box("panel");
        }));

        // Each call starts 4 px below the one before: the label ends at 30, so the button starts
        // at 34, ends at 58, and the box starts at 62.
        Assert.Equal(
            [
                (GuiCommandKind.Label, new Rect(10, 10, 300, LabelHeight)),
                (GuiCommandKind.Button, new Rect(10, 34, 300, ButtonHeight)),
                (GuiCommandKind.Box, new Rect(10, 62, 300, ButtonHeight)),
            ],
            commands.Select(c => (c.Kind, c.Rect)));
        Assert.All(commands, c => Assert.Equal(Area, c.Clip));
        Assert.Equal("Discovered Servers [0]:", commands[0].Text);
    }

    [Fact]
    public void A_row_of_three_buttons_shares_the_area_width_equally()
    {
        var commands = Frame(InArea(() =>
        {
            GUILayout.BeginHorizontal();
            GUILayout.Button("Find Servers");
            GUILayout.Button("Start Host");
            GUILayout.Button("Start Server");
            GUILayout.EndHorizontal();
            GUILayout.Label("below");
        }));

        // Two gaps of 4 px come off first: (300 - 8) / 3 is about 97.33 for each button.
        const float w = (300f - 2 * 4f) / 3f;
        Assert.Equal(
            [
                new Rect(10, 10, w, ButtonHeight),
                new Rect(10 + w + 4, 10, w, ButtonHeight),
                new Rect(10 + 2 * (w + 4), 10, w, ButtonHeight),
                new Rect(10, 10 + ButtonHeight + 4, 300, LabelHeight),
            ],
            commands.Select(c => c.Rect));
        // Rounded to three decimals, because thirds of a pixel do not add up exactly in float.
        Assert.Equal(Area.xMax, commands[2].Rect.xMax, 3);
    }

    /// <summary>
    /// Each row holds a label, the action to draw and the rectangles expected in call order. Sizes
    /// follow from the 300 px area, the 4 px gap and the paddings above.
    /// </summary>
    public static TheoryData<string, Action, Rect[]> Layouts => new()
    {
        {
            "fixed width and height", InArea(() => GUILayout.Button("x", GUILayout.Width(50), GUILayout.Height(30))),
            [new Rect(10, 10, 50, 30)]
        },
        {
            "a minimum wider than the share", InArea(() =>
            {
                GUILayout.BeginHorizontal();
                // The minimum beats the equal share of 148, and the other button gets what is
                // left: 300 - 4 - 200 = 96, starting at 10 + 200 + 4 = 214.
                GUILayout.Button("a", GUILayout.MinWidth(200));
                GUILayout.Button("b");
                GUILayout.EndHorizontal();
            }),
            [new Rect(10, 10, 200, ButtonHeight), new Rect(214, 10, 96, ButtonHeight)]
        },
        {
            "a maximum below the share", InArea(() =>
            {
                GUILayout.BeginHorizontal();
                // What the capped button gives up goes to its neighbour: 300 - 4 - 50 = 246,
                // starting at 64.
                GUILayout.Button("a", GUILayout.MaxWidth(50));
                GUILayout.Button("b");
                GUILayout.EndHorizontal();
            }),
            [new Rect(10, 10, 50, ButtonHeight), new Rect(64, 10, 246, ButtonHeight)]
        },
        {
            "a space sets the gap itself", InArea(() =>
            {
                GUILayout.Label("a");
                // The space replaces the usual 4 px gap and is not added to it: the first label
                // ends at 30, the next starts at 40.
                GUILayout.Space(10);
                GUILayout.Label("b");
            }),
            [new Rect(10, 10, 300, LabelHeight), new Rect(10, 40, 300, LabelHeight)]
        },
        {
            "flexible space pushes the rest to the bottom", InArea(() =>
            {
                GUILayout.Label("a");
                // Takes all the height left over, so the last label ends on the area's bottom edge
                // at 510.
                GUILayout.FlexibleSpace();
                GUILayout.Label("b");
            }),
            [new Rect(10, 10, 300, LabelHeight), new Rect(10, 510 - LabelHeight, 300, LabelHeight)]
        },
        {
            "flexible space in a row pushes the rest to the right", InArea(() =>
            {
                GUILayout.BeginHorizontal();
                GUILayout.Button("a", GUILayout.Width(50));
                // The same along a row: the last button ends on the right edge, so it starts at
                // 310 - 50 = 260.
                GUILayout.FlexibleSpace();
                GUILayout.Button("b", GUILayout.Width(50));
                GUILayout.EndHorizontal();
            }),
            [new Rect(10, 10, 50, ButtonHeight), new Rect(260, 10, 50, ButtonHeight)]
        },
        {
            "a column inside a row", InArea(() =>
            {
                GUILayout.BeginHorizontal();
                // The column gets the width the fixed button leaves, 300 - 4 - 100 = 196, and its
                // labels stack inside the row without moving the button down.
                GUILayout.BeginVertical();
                GUILayout.Label("a");
                GUILayout.Label("b");
                GUILayout.EndVertical();
                GUILayout.Button("c", GUILayout.Width(100));
                GUILayout.EndHorizontal();
            }),
            [new Rect(10, 10, 196, LabelHeight), new Rect(10, 34, 196, LabelHeight), new Rect(210, 10, 100, ButtonHeight)]
        },
        {
            "a label of two lines", InArea(() => GUILayout.Label("a\nb")), [new Rect(10, 10, 300, 2 * 16 + 4)]
        },
        {
            "a larger font grows the line", InArea(() => GUILayout.Label("a", new GUIStyle { fontSize = 30 })),
            [new Rect(10, 10, 300, 34)]
        },
        {
            "an area inside an area is placed from its corner", InArea(() =>
            {
                // Offsets add up: 10 + 20 across and 10 + 30 down. The label takes the inner
                // area's width of 100.
                GUILayout.BeginArea(new Rect(20, 30, 100, 100));
                GUILayout.Label("a");
                GUILayout.EndArea();
            }),
            [new Rect(30, 40, 100, LabelHeight)]
        },
        {
            "a fixed-rect call inside an area is relative to it", InArea(() => GUI.Button(new Rect(5, 5, 50, 20), "x")),
            [new Rect(15, 15, 50, 20)]
        },
        {
            "a fixed-rect call after the area is not", () =>
            {
                // InArea only builds the action, so the extra pair of brackets runs it here, and
                // the area is closed before the fixed label is drawn.
                InArea(() => GUILayout.Label("a"))();
                GUI.Label(new Rect(5, 5, 50, 20), "x");
            },
            [new Rect(10, 10, 300, LabelHeight), new Rect(5, 5, 50, 20)]
        },
        {
            "layout outside any area starts at the screen corner", () => GUILayout.Label("a"),
            [new Rect(0, 0, Screen.DefaultWidth, LabelHeight)]
        },
        {
            "negative and non-number sizes count as zero", InArea(() =>
            {
                // Button a shrinks to 0 by 0. The infinite space counts as 0 and still replaces
                // the gap, so b starts at the same corner.
                GUILayout.Button("a", GUILayout.Width(-5), GUILayout.Height(float.NaN));
                GUILayout.Space(float.PositiveInfinity);
                GUILayout.Button("b", GUILayout.Width(20));
            }),
            [new Rect(10, 10, 0, 0), new Rect(10, 10, 20, ButtonHeight)]
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_places_calls(string _, Action draw, Rect[] expected)
    {
        // Compares whole sequences, so a missing, extra or reordered command fails as well.
        Assert.Equal(expected, Frame(draw).Select(c => c.Rect));
    }

    [Fact]
    public void A_control_that_does_not_expand_is_as_wide_as_its_text()
    {
        var commands = Frame(InArea(() =>
        {
            GUILayout.Label("ab", GUILayout.ExpandWidth(false));
            GUILayout.Label("abcdef", GUILayout.ExpandWidth(false));
        }));

        var font = BuiltinFonts.CreateSans();
        // The text's width plus the label's padding of 2 px on each side. A label without this
        // option would take the full 300.
        Assert.Equal(font.MeasureText("ab", 16).x + 4, commands[0].Rect.width, 3);
        Assert.Equal(font.MeasureText("abcdef", 16).x + 4, commands[1].Rect.width, 3);
        Assert.True(commands[1].Rect.width < 300);
    }

    [Fact]
    public void Unbalanced_groups_are_closed_with_one_warning_each_and_never_throw()
    {
        using var log = MemoryLogSink.Install();
        var commands = Frame(() =>
        {
            // Closes a row that was never opened. The area and the row begun after it are
            // deliberately left open, so both kinds of imbalance occur in each frame.
            GUILayout.EndHorizontal();
            GUILayout.BeginArea(Area);
            GUILayout.BeginHorizontal();
            GUILayout.Button("a");
            GUILayout.Button("b");
        }, frames: 3);

        // The unclosed row is still laid out as if it had ended: (300 - 4) / 2 = 148 for each
        // button, the second at 10 + 148 + 4 = 162.
        Assert.Equal([new Rect(10, 10, 148, ButtonHeight), new Rect(162, 10, 148, ButtonHeight)], commands.Select(c => c.Rect));
        // Three frames repeat the same mistakes, yet each warning may appear once.
        Assert.Single(log.Lines(LogType.Warning), l => l.Contains("EndHorizontal without a matching begin", StringComparison.Ordinal));
        Assert.Single(log.Lines(LogType.Warning), l => l.Contains("still open at the end of the frame", StringComparison.Ordinal));
    }

    [Fact]
    public void Runaway_nesting_is_cut_off_and_the_calls_inside_still_land_in_the_deepest_kept_group()
    {
        using var log = MemoryLogSink.Install();
        var commands = Frame(() =>
        {
            GUILayout.BeginArea(Area);
            for (var i = 0; i < 50_000; i++)
            {
                // Far more groups than GuiLayoutFrame.MaxDepth; those past the limit are dropped,
                // but their ends still arrive below.
                GUILayout.BeginVertical();
            }

            GUILayout.Label("deep");
            for (var i = 0; i < 50_000; i++)
            {
                // The ends of dropped groups have to be matched with their dropped begins.
                // Otherwise they would close kept groups too early and log ends without a begin.
                GUILayout.EndVertical();
            }

            GUILayout.EndArea();
            GUILayout.Label("after");
        }, frames: 2);

        // Nested columns add no offset, so the deep label has the area's full width. The second
        // label lies at the screen corner, which shows that the area was closed properly.
        Assert.Equal([new Rect(10, 10, 300, LabelHeight), new Rect(0, 0, Screen.DefaultWidth, LabelHeight)], commands.Select(c => c.Rect));
        Assert.Single(log.Lines(LogType.Warning), l => l.Contains($"nested deeper than {GuiLayoutFrame.MaxDepth}", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines(LogType.Warning), l => l.Contains("without a matching begin", StringComparison.Ordinal));
    }
}
