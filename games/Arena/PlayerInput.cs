using Orv.Engine;

namespace Arena;

/// A person's stick: WASD or the arrow keys, else the on-screen joystick.
public static class PlayerInput
{
    public static Vector2 Read()
    {
        var x = (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        var z = (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow) ? 1f : 0f);
        var keys = new Vector2(x, z);
        if (keys != Vector2.zero)
        {
            return keys.normalized;
        }

        var stick = ArenaGame.Joystick;
        if (stick)
        {
            var v = stick!.Coordinate();
            // Quantised, so a still thumb sends nothing.
            v = new Vector2(MathF.Round(v.x * 10f) / 10f, MathF.Round(v.y * 10f) / 10f);
            return v.sqrMagnitude > 1f ? v.normalized : v;
        }

        return Vector2.zero;
    }
}
