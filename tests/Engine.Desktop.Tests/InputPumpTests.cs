using Orv.Engine.Hosting;

namespace Orv.Engine.Desktop.Tests;

public sealed class InputPumpTests
{
    [Fact]
    public void Every_keyboard_key_code_is_read_from_exactly_one_raylib_key()
    {
        var keyboard = Enum.GetValues<KeyCode>()
            .Where(k => k != KeyCode.None && k is not (>= KeyCode.Mouse0 and <= KeyCode.Mouse4))
            .Order();

        Assert.Equal(keyboard, InputPump.Keys.Select(p => p.Key).Order());
        Assert.Equal(InputPump.Keys.Length, InputPump.Keys.Select(p => p.Raylib).Distinct().Count());
    }

    [Theory]
    // Inside the view: the pointer relative to its corner, the press and the wheel seen.
    [InlineData(150f, 100f, true, 50f, 60f, true, 1f)]
    // Over a panel beside it: outside its screen, and neither the press nor the wheel reaches it.
    [InlineData(20f, 100f, true, -80f, 60f, false, 0f)]
    public void A_view_gets_the_pointer_relative_to_its_corner_and_only_what_happens_over_it(
        float mx, float my, bool pressed, float ex, float ey, bool seen, float wheel)
    {
        using var world = new World("pump");
        var state = InputState.Of(world);
        var input = new RawInput(new HashSet<KeyCode> { KeyCode.A }, [pressed, false, false, false, false],
            new Vector2(mx, my), new Vector2(0f, 1f), "a");

        InputPump.Feed(state, input, new Vector2(100f, 40f), new PointerGate { Bounds = new Rect(100f, 40f, 160f, 120f) });
        world.Step(0.02f);

        Assert.Equal(new Vector2(ex, ey), state.MousePosition);
        Assert.Equal(seen, state.GetMouseButton(0));
        Assert.Equal(wheel, state.ScrollDelta.y);
        // The keyboard and typed text belong to every view.
        Assert.True(state.GetKey(KeyCode.A));
        Assert.Equal("a", state.InputString);
    }
}
