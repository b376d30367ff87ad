namespace Orv.Engine;

/// <summary>A size rule for one <see cref="GUILayout"/> call, made by <see cref="GUILayout.Width"/> and its
/// siblings.</summary>
public sealed class GUILayoutOption
{
    internal GUILayoutOption(GuiLayoutOptionKind kind, float value)
    {
        Kind = kind;
        Value = value;
    }

    internal GuiLayoutOptionKind Kind { get; }

    // Pixels for sizes; 1 or 0 for the expand switches.
    internal float Value { get; }
}
