/*
 * Tests the static Input facade as a behaviour sees it during Update. Setup attaches a
 * ScriptedInput to a world and gives its Probe a sampling function, and the probe stores one
 * string per frame under the frame number. After the run, the tests compare those strings with the
 * frames on which keys, buttons, mouse moves or text were scripted. The later tests go round the
 * script or the probe: one feeds InputState directly, and others query Input from outside a step.
 */
using Orv.Engine.Hosting;

namespace Orv.Engine.Tests.Input;

using Input = Orv.Engine.Input;

public sealed class InputTests
{
    /// <summary>Samples the input facade in Update, once per frame, keyed by the frame number.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Frame numbers start at 1, so the first step fills key 1. A frame that never ran has no
        /// entry, and reading it throws.
        /// </summary>
        public readonly Dictionary<int, string> Frames = new();
        public Func<string> Sample = () => string.Empty;

        protected override void Update() => Frames[Time.frameCount] = Sample();
    }

    /// <summary>
    /// Sample and script are both in place before the first step, so an event scripted for frame 1
    /// is not missed. The caller disposes the world.
    /// </summary>
    private static (World World, Probe Probe) Setup(ScriptedInput script, Func<string> sample)
    {
        var world = new World("input") { RethrowExceptions = true };
        Probe probe;
        using (world.Enter())
        {
            probe = new GameObject("probe").AddComponent<Probe>();
        }

        probe.Sample = sample;
        script.AttachTo(world);
        return (world, probe);
    }

    /// <summary>
    /// Joins the three queries into one text, so a test checks them together: "held+down" on the
    /// first frame, "held" after it, "-+up" on the release frame and "-" when idle.
    /// </summary>
    private static string Key(KeyCode k)
        => $"{(Input.GetKey(k) ? "held" : "-")}{(Input.GetKeyDown(k) ? "+down" : "")}{(Input.GetKeyUp(k) ? "+up" : "")}";

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(3, 4)]
    public void Scripted_key_is_down_on_its_first_frame_held_for_its_length_and_up_after(int frame, int length)
    {
        var (world, probe) = Setup(new ScriptedInput().PressKey(KeyCode.Space, frame, length), () => Key(KeyCode.Space));
        using var _ = world;
        var runner = new HeadlessRunner(world);
        runner.Run(frame + length + 2);

        for (var f = 1; f <= frame + length + 2; f++)
        {
            // For frame 3 and length 4, the key goes down on 3, is held through 6, is up on 7 and
            // idle on 8 and 9. With length 1 the plain "held" stretch is empty.
            var expected = f == frame ? "held+down"
                : f > frame && f < frame + length ? "held"
                : f == frame + length ? "-+up"
                : "-";
            Assert.True(expected == probe.Frames[f], $"frame {f}: expected {expected}, got {probe.Frames[f]}");
        }
    }

    [Fact]
    public void Overlapping_presses_of_one_key_hold_it_through_both()
    {
        // The presses cover frames 2 to 3 and 3 to 5. Their union is 2 to 5, so there must be no
        // second down on 3 and no up on 4, only one up on 6.
        var script = new ScriptedInput().PressKey(KeyCode.A, 2, 2).PressKey(KeyCode.A, 3, 3);
        var (world, probe) = Setup(script, () => Key(KeyCode.A));
        using var _ = world;
        new HeadlessRunner(world).Run(7);

        Assert.Equal(["-", "held+down", "held", "held", "held", "-+up", "-"], Enumerable.Range(1, 7).Select(f => probe.Frames[f]));
    }

    [Theory]
    [InlineData(KeyCode.Mouse0, 0)]
    [InlineData(KeyCode.Mouse1, 1)]
    [InlineData(KeyCode.Mouse2, 2)]
    public void Mouse_key_codes_read_the_mouse_buttons(KeyCode code, int button)
    {
        // No length is given, so the button is held for one frame: down on 2 and up on 3, both as
        // a key code and as a button number.
        var script = new ScriptedInput().PressMouse(button, new Vector2(5, 5), 2);
        var (world, probe) = Setup(script, () => $"{Key(code)}|{Input.GetMouseButtonDown(button)}|{Input.GetMouseButtonUp(button)}");
        using var _ = world;
        new HeadlessRunner(world).Run(3);

        Assert.Equal("held+down|True|False", probe.Frames[2]);
        Assert.Equal("-+up|False|True", probe.Frames[3]);
    }

    /// <summary>
    /// Script points count y from the top of the window, while Input counts it from the bottom: 720
    /// - 20 = 700, and 600 - 600 = 0. x is unchanged.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 100, 20, 700)]
    [InlineData(800, 600, 0, 0, 600)]
    [InlineData(800, 600, 799, 600, 0)]
    public void Mouse_position_has_its_origin_bottom_left(int width, int height, float windowX, float windowY, float expectedY)
    {
        var script = new ScriptedInput().MoveMouse(new Vector2(windowX, windowY), 1);
        var (world, probe) = Setup(script, () => Input.mousePosition.ToString("F0", null));
        using var _ = world;
        // The flip depends on the height, so the size must be set before the step that samples the
        // position.
        Screen.SetSize(world, width, height);
        world.Step(0.02f);

        Assert.Equal(new Vector3(windowX, expectedY, 0).ToString("F0", null), probe.Frames[1]);
    }

    [Fact]
    public void Typed_text_is_seen_only_on_its_frame()
    {
        // Text is handed on as typed, control characters included, so a backspace arrives as a
        // character of its own. The empty frame 3 shows that "hi!" is not kept.
        var script = new ScriptedInput().Type("hi!", 2).Type("\b", 4);
        var (world, probe) = Setup(script, () => Input.inputString);
        using var _ = world;
        new HeadlessRunner(world).Run(5);

        Assert.Equal(["", "hi!", "", "\b", ""], Enumerable.Range(1, 5).Select(f => probe.Frames[f]));
    }

    [Fact]
    public void Fed_state_stays_held_but_goes_down_once_until_changed()
    {
        var world = new World("fed") { RethrowExceptions = true };
        using var _ = world;
        var state = InputState.Of(world);
        Probe probe;
        using (world.Enter())
        {
            probe = new GameObject("probe").AddComponent<Probe>();
        }

        probe.Sample = () => $"{Key(KeyCode.W)} any={Input.anyKey} anyDown={Input.anyKeyDown}";
        // Fed once, before two steps: the key must stay held on the second without being fed
        // again, while its down flag lasts for the first only.
        state.Feed([KeyCode.W], [], Vector2.zero);
        world.Step(0.02f);
        world.Step(0.02f);
        // The change is made between steps and shows on the next one as a release. No other key is
        // held, so anyKey turns false as well.
        state.SetKey(KeyCode.W, false);
        world.Step(0.02f);

        Assert.Equal("held+down any=True anyDown=True", probe.Frames[1]);
        Assert.Equal("held any=True anyDown=False", probe.Frames[2]);
        Assert.Equal("-+up any=False anyDown=False", probe.Frames[3]);
    }

    [Fact]
    public void Each_world_has_its_own_input()
    {
        using var pressed = new World("pressed");
        using var idle = new World("idle");
        new ScriptedInput().PressKey(KeyCode.Return, 1).AttachTo(pressed);
        pressed.Step(0.02f);
        idle.Step(0.02f);

        // The step is over, yet the down flag of its frame can still be read once the world is
        // entered. The facade answers for the entered world, so the same query gives false in the
        // idle one.
        using (pressed.Enter())
        {
            Assert.True(Input.GetKeyDown(KeyCode.Return));
        }

        using (idle.Enter())
        {
            Assert.False(Input.GetKey(KeyCode.Return));
        }
    }

    [Fact]
    public void Input_outside_any_world_says_so()
    {
        // No world is entered here, so the facade has no state to read and must throw instead of
        // answering false.
        var e = Assert.Throws<InvalidOperationException>(() => Input.GetKey(KeyCode.A));
        Assert.Contains("no current world", e.Message);
    }
}
