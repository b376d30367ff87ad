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
}
