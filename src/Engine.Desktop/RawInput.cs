using Orv.Engine.Hosting;

namespace Orv.Engine.Desktop;

/// <summary>One frame of window input, read once and handed to each world that takes it.</summary>
/// <param name="Keys">Keys held.</param>
/// <param name="Buttons">Mouse buttons held, by <see cref="InputState"/> button number.</param>
/// <param name="Mouse">Pointer position in window pixels (origin top-left, y down).</param>
/// <param name="Wheel">Wheel movement this frame.</param>
/// <param name="Text">Characters typed this frame (backspace as '\b', return as '\n').</param>
internal sealed record RawInput(IReadOnlySet<KeyCode> Keys, bool[] Buttons, Vector2 Mouse, Vector2 Wheel, string Text);
