namespace Orv.Engine;

/// <summary>Text settings for one GUI call: size, alignment, colour and font.</summary>
public sealed class GUIStyle
{
    /// <summary>A style with the default size, upper-left text and white text.</summary>
    public GUIStyle()
    {
    }

    /// <summary>A copy of <paramref name="other"/>.</summary>
    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        fontSize = other.fontSize;
        alignment = other.alignment;
        textColor = other.textColor;
        font = other.font;
    }

    /// <summary>Text height in pixels; 0 uses <see cref="GUI.fontSize"/>.</summary>
    public int fontSize;

    /// <summary>Where the text sits inside the rectangle.</summary>
    public GuiTextAlignment alignment = GuiTextAlignment.UpperLeft;

    /// <summary>Text colour, tinted by <see cref="GUI.color"/> and <see cref="GUI.contentColor"/>.</summary>
    public Color textColor = Color.white;

    /// <summary>The dynamic font of the text; none uses the window's GUI font (Latin with a Chinese fallback).</summary>
    public Font? font;
}
